/*
 * Feeds documented and randomly changed texts to the decoders listed by DecoderFuzz and fails when
 * one throws or leaves invalid state. The theories take names from DecoderFuzz, so a decoder or
 * fixture added there is tested here without a change. The last test runs decoders made with real:
 * true and reads the static game state they leave behind.
 */
using TowerTide.Bench;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Fuzz;

public class DecoderFuzzTests
{
    public static IEnumerable<object[]> Fixtures() => DecoderFuzz.NamedFixtures().Select(f => new object[] { f.Decoder, f.Name });

    public static IEnumerable<object[]> DecoderNames() => DecoderFuzz.Decoders().Select(d => new object[] { d.Name });

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Each_reported_input_is_handled_as_documented(string decoder, string name)
    {
        // The theory carries names, and the text is looked up again; Single throws if two fixtures
        // share the same decoder and name.
        var text = DecoderFuzz.NamedFixtures().Single(f => f.Decoder == decoder && f.Name == name).Text;
        var d = DecoderFuzz.Decoders().Single(x => x.Name == decoder);
        Assert.True(DecoderFuzz.Handled(decoder, name, d.Run(text)));
    }

    [Theory]
    [MemberData(nameof(DecoderNames))]
    public void A_fixed_seed_of_mutated_inputs_gives_no_exception_and_no_invalid_state(string decoder)
    {
        var d = DecoderFuzz.Decoders().Single(x => x.Name == decoder);
        // The fixed seed repeats the same 1500 inputs on each run, so a failure can be reproduced.
        var r = DecoderFuzz.Run(d, 1500, seed: 7);
        Assert.True(r.Exceptions == 0 && r.Invalid == 0, r + "\n" + string.Join("\n", r.Examples));
        // the samples are accepted and the mutations reach both outcomes
        Assert.True(r.Accepted >= d.Samples.Length && r.Refused > 0, r.ToString());
    }

    [Fact]
    public void With_the_game_behind_them_accepted_preferences_start_a_game_state_and_maps_fill_cards()
    {
        var decoders = DecoderFuzz.Decoders(real: true);
        var prefs = decoders.Single(x => x.Name == "prefs");
        // An empty result stands for an accepted input, and the statics checked next are what this
        // one sample has set.
        Assert.Equal("", prefs.Run(prefs.Samples[0]));
        Assert.True(Data.inst!.isChinese);
        Assert.Equal((12, "Ann", 70), (VeskServer.playerID, VeskServer.playerName, VeskServer.playerMoney));
        var maps = decoders.Single(x => x.Name == "map-list");
        var r = DecoderFuzz.Run(maps, 300, seed: 3);
        Assert.True(r.Exceptions == 0 && r.Invalid == 0 && r.Accepted > 0, r + "\n" + string.Join("\n", r.Examples));
    }
}
