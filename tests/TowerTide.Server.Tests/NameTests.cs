using System.Net;
using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>Names that hide characters or pass for another player's name.</summary>
public class NameTests
{
    [Theory]
    [InlineData("Ann\u202Eyor")]  // right-to-left override
    [InlineData("An\u200Bn")]     // zero-width space
    [InlineData("An\u200Dn")]     // zero-width joiner
    [InlineData("\uFEFFAnn")]     // byte order mark
    [InlineData("An\u00A0n")]     // no-break space
    [InlineData("An\u3164n")]     // Hangul filler, drawn blank
    [InlineData("An\u2028n")]     // line separator
    [InlineData("An\uE000n")]     // private use
    [InlineData("An\uD800n")]     // lone surrogate (arrives as the replacement character)
    [InlineData("A\u0007b")]      // control
    public void Hidden_characters_are_refused(string name) =>
        Assert.Equal(NameRules.HintInvisible, NameRules.Check(NameRules.Normalize(name)));

    [Fact]
    public void A_broken_surrogate_is_refused_not_thrown() =>
        Assert.Equal(NameRules.HintInvisible, NameRules.Check(NameRules.Normalize("An" + (char)0xD800 + "n")));

    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("塔潮")]
    [InlineData("Zoë")]
    [InlineData("😀x")]
    public void Ordinary_names_pass(string name) => Assert.Null(NameRules.Check(NameRules.Normalize(name)));

    [Theory]
    [InlineData("Alice", "\u0410lice")]       // Cyrillic А
    [InlineData("paypal", "p\u0430yp\u0430l")] // Cyrillic а
    [InlineData("Olga", "0lga")]
    [InlineData("Bill", "BiII")]
    [InlineData("Xeno", "\u03A7\u03B5no")]     // Greek capital chi; epsilon is not folded, so this stays apart
    [InlineData("modem", "rnodern")]
    [InlineData("Ann", "\uFF21nn")]           // full-width A
    public void Look_alikes_share_a_skeleton(string a, string b)
    {
        bool alike = b != "\u03A7\u03B5no";
        Assert.Equal(alike, NameRules.Skeleton(a) == NameRules.Skeleton(b));
    }

    [Theory]
    [InlineData("Bob", "B\u0585b")]            // Armenian small oh
    [InlineData("Ava", "\u13AAva")]            // Cherokee A
    [InlineData("Wes", "\u13B3es")]            // Cherokee Wo
    [InlineData("Lia", "Li\u0251")]            // Latin alpha
    [InlineData("Ivy", "\u2160vy")]            // Roman numeral one
    [InlineData("Amy", "\U0001D400my")]        // mathematical bold A
    [InlineData("Ann", "\u1D00nn")]            // small capital A
    [InlineData("Ada", "A\u0500a")]            // Komi De
    [InlineData("ann", "Ann")]                  // names differing only in case
    public void Unicode_look_alikes_meet_their_latin_twins(string latin, string alike) =>
        Assert.Equal(NameRules.Skeleton(latin), NameRules.Skeleton(alike));

    [Fact]
    public void The_table_is_the_system_ICUs_where_it_has_one()
    {
        using var icu = TowerTide.Bench.IcuSpoof.Open(out _);
        if (icu == null) return; // the table is checked in; only a machine with ICU can compare it
        var table = new Dictionary<int, string>();
        using (var s = typeof(NameRules).Assembly.GetManifestResourceStream("TowerTide.Game.confusables.txt")!)
        using (var r = new StreamReader(s))
            while (r.ReadLine() is { } line)
                if (line.Length > 0 && line[0] != '#')
                {
                    var parts = line.Split(';');
                    table[Convert.ToInt32(parts[0], 16)] = string.Concat(parts[1].Split(' ').Select(h => char.ConvertFromUtf32(Convert.ToInt32(h, 16))));
                }
        var smallCapitals = icu.SmallCapitals().Select(x => x.CodePoint).ToHashSet();
        var icus = icu.Table().ToList();
        Assert.True(icus.Count > 5000);
        foreach (var (cp, skeleton) in icus)
            if (!smallCapitals.Contains(cp) && table.GetValueOrDefault(cp) != skeleton)
                Assert.Fail($"U+{cp:X4}: the table says {table.GetValueOrDefault(cp) ?? "nothing"}, this ICU {skeleton}");
        Assert.Equal(icus.Count + smallCapitals.Count(c => !icus.Any(e => e.CodePoint == c)), table.Count);
    }

    [Theory]
    [InlineData("Alice", "\u0410lice")]
    [InlineData("Ava", "\u13AAva")]
    [InlineData("Ada", "A\u0500a")]
    [InlineData("Ann", "\u1D00nn")]
    [InlineData("caf\u00e9", "cafe\u0301")]
    [InlineData("cafe\u0301", "caf\u00e9")]
    [InlineData("Ivan", "lvan")]
    public async Task A_name_that_looks_registered_is_taken(string first, string second)
    {
        await using var server = await TestServer.StartAsync();
        int id = await server.RegisterAsync(first);
        string salt = "salt77";
        var reply = await server.PostAsync("player/register.php", ("name", second), ("version", "2.3"), ("salt", salt), ("password", TestServer.Sign(second, salt)));
        Assert.Equal((HttpStatusCode.Conflict, "name is used"), reply);
        // The one registered is stored in its composed form.
        Assert.Equal(NameRules.Normalize(first), (await server.Store.GetPlayerAsync(id))!.Name);
    }

    [Fact]
    public async Task A_player_registered_with_a_decomposed_name_keeps_posting_as_typed()
    {
        await using var server = await TestServer.StartAsync();
        string typed = "Jose\u0301";
        int id = await server.RegisterAsync(typed);
        Assert.Equal("Jos\u00e9", (await server.Store.GetPlayerAsync(id))!.Name);
        var up = await server.UploadMapAsync(id, typed, "0,1,0,0/0,3,100,0/", "0,1,0,0/0,3,100,0/");
        Assert.Equal(HttpStatusCode.OK, up.Status);
        Assert.Equal("Jos\u00e9", Assert.Single(await server.GetMapsAsync("getMapList.php?page=1")).userName);
    }
}
