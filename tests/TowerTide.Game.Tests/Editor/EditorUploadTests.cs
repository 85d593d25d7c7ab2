/*
 * Plays a two-city map to its end in a chosen game mode and checks what the result panel offers
 * and tells about an upload. Battle builds a running fixture, End empties one city to decide the
 * winner, and StepUntil runs frames until the upload text reaches an expected state. The server is
 * a fake session that lives for one test case, since xUnit creates a new instance of the class for
 * each case and disposes it afterwards. The retry test sets net.Answer before it builds the
 * battle, so that requests made while the server client starts are answered too.
 */
using System.Net;
using TowerTide.Game;
using TowerTide.Game.Tests.Battle;
using TowerTide.Game.Tests.online;

namespace TowerTide.Game.Tests.Editor;

/// <summary>The test play's end: only a won test play offers the upload, whose outcome is told honestly.</summary>
public class EditorUploadTests : IDisposable
{
    /// <summary>
    /// Two cities, one per slash-ended entry, which is why the fulls arrays used with it hold two
    /// values. The fake reply repeats this text by hand as its mapCode, so change both together.
    /// </summary>
    const string Map = "0,1,0,0/1,2,500,0/";
    readonly FakeServerSession session = new(registered: true);
    FakeNetwork net => session.Net;

    public void Dispose() => session.Dispose();

    static BattleFixture Battle(GameMode mode) =>
        new BattleFixture(Map, mode, fulls: new[] { false, true }, tune: s => s.adsFrequency = 0, withServer: true,
            prepare: m => m.background = 2, prefs: p =>
            {
                // the server client reads who plays from the preferences when it starts
                p.SetInt(VeskServer.KEY_PLAYER_ID, 7);
                p.SetString(VeskServer.KEY_PLAYER_NAME, "Me");
            }).Playing();

    /// <summary>
    /// City 1 emptied means a win and city 0 emptied a loss. The single step lets the battle notice
    /// it, and the panel must be up by then because callers look for its button straight away.
    /// </summary>
    static void End(BattleFixture b, bool win)
    {
        if (win) b.City(1).SetPopulation(0);
        else b.City(0).SetPopulation(0);
        b.Step();
        Assert.True(b.gm.overManager!.isShown);
    }

    [Theory]
    [InlineData(GameMode.MakeMap, true, true)]
    [InlineData(GameMode.MakeMap, false, false)]
    [InlineData(GameMode.Campaign, true, false)]
    [InlineData(GameMode.Challenge, true, false)]
    public void Only_a_won_test_play_offers_the_upload(GameMode mode, bool win, bool offered)
    {
        var b = Battle(mode);
        End(b, win);
        Assert.Equal(offered, UiTest.IsShown("BtnUpload"));
    }

    /// <summary>
    /// The message is a function, so the upload text is read when the wait gives up and shows the
    /// state it was stuck in.
    /// </summary>
    static void StepUntil(BattleFixture b, Func<bool> done, string what) =>
        b.StepUntil(done, () => "never: " + what + " (" + b.gm.overManager!.uploadText!.text + ")");

    [Fact]
    public void An_upload_that_fails_keeps_the_map_for_a_retry_that_then_lands_and_leaves_for_the_maps()
    {
        int calls = 0;
        // The count rises only for uploadMap.php, so other requests, which get an empty list,
        // cannot use up the failure meant for the first upload. The second upload is answered with
        // the stored map as number 12.
        net.Answer = r => !r.RequestUri!.AbsolutePath.EndsWith("uploadMap.php")
            ? Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "[]"))
            : ++calls == 1
            ? throw new HttpRequestException("Connection refused")
            : Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK,
                "[{\"id\":12,\"PlayerID\":7,\"userName\":\"Me\",\"mapCode\":\"0,1,0,0/1,2,500,0/\",\"background\":2,\"isFullsCode\":\"" +
                MapCode.BoolArrayToString(new[] { false, true }) + "\"}]"));
        var b = Battle(GameMode.MakeMap);
        // The final scene change needs a title to go to; an empty one is enough, as only the
        // active scene's name is checked.
        b.world.Scenes.Register("title", () => { });
        End(b, true);
        var om = b.gm.overManager!;

        Assert.True(UiTest.Click("BtnUpload"));
        StepUntil(b, () => om.uploadText!.text.StartsWith("Upload failed: "), "the failure is told");
        Assert.Contains("Connection refused", om.uploadText!.text);
        Assert.Equal("You Win!", om.overText!.UItext!.text);
        // A failed upload must leave no entry behind, otherwise the later check of list[0] could
        // pass on a leftover of the first attempt.
        Assert.Empty(b.data.veskServer!.mapInfosCache.list);

        Assert.True(UiTest.Click("BtnUpload"));
        StepUntil(b, () => om.uploadText.text == "Uploaded as map #12", "the upload is told");
        Assert.Equal("Upload complete!", om.overText.UItext.text);
        Assert.Equal(12, b.data.veskServer.mapInfosCache.list[0].id);
        Assert.False(om.btnUpload!.interactable);

        // Last picks the most recent upload request, so the fields checked are those of the retry:
        // the map must still be whole after the failure.
        var fields = FakeNetwork.Fields(net.Snapshot().Last(r => r.Uri.AbsolutePath.EndsWith("uploadMap.php")).Body).ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(Map, fields["code"]);
        Assert.Equal("2", fields["background"]);
        Assert.Equal(MapCode.BoolArrayToString(new[] { false, true }), fields["isFullsCode"]);

        // The extra 0.2 seconds carries the clock past the pause, so the scene change has frames
        // to happen in.
        b.Seconds(om.uploadedPause + 0.2f);
        Assert.Equal("title", b.world.Scenes.ActiveScene);
    }
}
