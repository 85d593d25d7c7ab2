/*
 * Uploads map codes to a fresh server and checks that each is stored or refused with the rule it
 * breaks.
 */
using System.Net;
using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>The server stores only maps the editor can make.</summary>
public class MapRuleTests
{
    /// <summary>
    /// The accepted rows sit on the limits: 560 and 300 are still on the field, 561 and 301 are
    /// not, and cities 70 apart pass where 69 overlap. A second Red city or a neutral one does not
    /// count as an enemy.
    /// </summary>
    [Theory]
    [InlineData("0,1,-100000,0/0,3,100000,0/", MapRules.OffField)]
    [InlineData("0,1,-561,0/0,3,100,0/", MapRules.OffField)]
    [InlineData("0,1,0,301/0,3,100,0/", MapRules.OffField)]
    [InlineData("0,2,0,0/0,3,300,0/", MapRules.NeedRed)]
    [InlineData("0,1,0,0/0,0,300,0/", MapRules.NeedEnemies)]
    [InlineData("0,1,0,0/0,1,300,0/", MapRules.NeedEnemies)]
    [InlineData("0,1,0,0/0,3,60,30/", MapRules.Overlap)]
    [InlineData("0,1,0,0/0,3,300,0/0,0,300,69/", MapRules.Overlap)]
    [InlineData("0,1,-560,-300/0,3,560,300/0,4,0,0/0,0,0,70/", null)]
    [InlineData("2,1,0,0/0,2,150,0/0,0,-100,100/", null)]
    public async Task A_map_the_editor_cannot_make_is_refused(string code, string? why)
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        var (status, body) = await server.UploadMapAsync(ann, "Ann", code, code, isFullsCode: "");
        // An accepted upload answers with a JSON array, a refusal with plain text.
        Assert.Equal(why == null ? (HttpStatusCode.OK, true) : (HttpStatusCode.BadRequest, false), (status, body.StartsWith('[')));
        if (why != null) Assert.Equal(why, body);
    }
}
