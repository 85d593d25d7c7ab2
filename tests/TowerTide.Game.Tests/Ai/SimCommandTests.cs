/*
 * Runs the sim command in-process through CommandRun.Of, which hands back the exit code and both
 * text streams, and checks its contract: repeatable output for the same arguments, and exit code 2
 * with a one-line message for bad ones. One test goes below the command to SimRunner.Run and
 * compares a battle played seen with the same battle played unseen.
 */
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Ai;

public class SimCommandTests
{
    static (int code, string output, string error) Sim(params string[] args) => CommandRun.Of(SimCommand.Run, args);

    /// <summary>
    /// The first row starts with the word "sim" and the second does not; both must be accepted.
    /// </summary>
    [Theory]
    [InlineData("sim", "--level", "0", "--speed", "4", "--seed", "3", "--max-seconds", "200")]
    [InlineData("--map-code", "0,1,0,0/4,3,150,0/3,0,60,40/0,2,0,200/", "--red", "hard", "--opponent", "base", "--seed", "5", "--max-seconds", "60")]
    public void The_same_arguments_give_the_same_output(params string[] args)
    {
        var first = Sim(args);
        var second = Sim(args);

        Assert.Equal((0, ""), (first.code, first.error));
        Assert.Equal(first.output, second.output);
        using var json = JsonDocument.Parse(first.output);
        var root = json.RootElement;
        Assert.Contains(root.GetProperty("winner").GetString(), new[] { "none", "Red", "Blue", "Yellow", "Purple" });
        Assert.InRange(root.GetProperty("seconds").GetDouble(), 0.01, 200);
        // A battle without moves would repeat itself trivially, so at least one is required.
        Assert.True(root.GetProperty("moves").GetInt32() > 0);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(11, 7)]
    public void A_battle_nobody_sees_plays_as_a_seen_one_does(int level, int seed)
    {
        // Builds a fresh setup for each run with the same map, seed and time limit, so unseen is
        // the one input that differs.
        SimResult Play(bool unseen) => SimRunner.Run(new SimSetup
        {
            map = new MapInfo(level, "level", Data.CampaignMapCodes[level]),
            seed = seed,
            maxSeconds = 120,
            unseen = unseen,
        });
        var seen = Play(false);
        var unseen = Play(true);
        Assert.True(seen.moves > 0);
        Assert.Equal((seen.winner, seen.seconds, seen.moves, seen.frames, seen.replay), (unseen.winner, unseen.seconds, unseen.moves, unseen.frames, unseen.replay));
        Assert.Equal(seen.afterLastEvent, unseen.afterLastEvent);
    }

    [Theory]
    [InlineData]
    [InlineData("--level", "13")]
    [InlineData("--level", "two")]
    [InlineData("--level", "1", "--map-code", "0,1,0,0/")]
    [InlineData("--map-code", "not a map")]
    [InlineData("--map-code", "9,1,0,0/")]
    [InlineData("--level", "1", "--speed", "0")]
    [InlineData("--level", "1", "--seed")]
    [InlineData("--level", "1", "--red", "genius")]
    [InlineData("--level", "1", "--level-ai", "hard")]
    [InlineData("--level", "1", "--max-seconds", "-5")]
    [InlineData("--level", "1", "--window")]
    [InlineData("--tournament", "--level", "1")]
    public void Bad_arguments_give_one_line_and_exit_2(params string[] args)
    {
        var (code, output, error) = Sim(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("sim: ", error);
        // The final line break is trimmed first; otherwise Split would add an empty second entry
        // to a one-line message.
        Assert.Single(error.TrimEnd('\n', '\r').Split('\n'));
    }
}
