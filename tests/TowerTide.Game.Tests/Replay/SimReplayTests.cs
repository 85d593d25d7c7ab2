/*
 * Runs the sim command twice, first to record a battle and then to play its replay, and compares
 * winner and cities. The file written in between carries the replay from one run to the other.
 * Texts that cannot be played must end with an exit code and a message.
 */
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Replay;

public class SimReplayTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), "tt-sim-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        try { File.Delete(file); } catch (IOException) { }
    }

    static JsonElement Sim(params string[] args)
    {
        var (code, output, error) = CommandRun.Of(SimCommand.Run, args);
        Assert.True(code == 0, error);
        // Clone gives an element that does not depend on the life of its document.
        return JsonDocument.Parse(output).RootElement.Clone();
    }

    [Theory]
    [InlineData("--level", "5", "3")]
    // a catapult and a tower on each side
    [InlineData("--map-code", "4,1,-300,0/0,1,-300,200/3,2,300,0/0,2,300,-200/0,0,0,0/", "4")]
    public void A_battle_recorded_by_sim_plays_back_to_the_same_cities_after_its_last_city_event(string mapArg, string map, string seed)
    {
        var recorded = Sim("sim", mapArg, map, "--seed", seed);
        string replay = recorded.GetProperty("replay").GetString()!;
        Assert.True(VeskCode.FromJson(replay, out _)!.CityEventCount > 0);
        // The whole output is saved, not just the replay text, so the command has to find the
        // replay member itself.
        File.WriteAllText(file, recorded.GetRawText());

        // Another seed is given on purpose: the replay alone must bring about the same cities.
        var played = Sim("sim", "--replay", file, "--map-code", recorded.GetProperty("map").GetString()!, "--seed", "99");

        Assert.True(played.GetProperty("same").GetBoolean());
        Assert.Equal(recorded.GetProperty("winner").GetString(), played.GetProperty("winner").GetString());
        Assert.Equal(recorded.GetProperty("citiesAfterLastEvent").GetRawText(), played.GetProperty("citiesAfterLastEvent").GetRawText());
    }

    [Theory]
    [InlineData("{\"toIDs\":[1]}", 1)]
    [InlineData("not a replay", 1)]
    public void A_replay_file_that_cannot_be_played_is_refused(string content, int exitCode)
    {
        File.WriteAllText(file, content);
        var error = new StringWriter();
        // Calls the command directly because Sim insists on exit code 0.
        int code = SimCommand.Run(new[] { "sim", "--replay", file, "--map-code", "0,1,0,0/0,2,100,0/" }, new StringWriter(), error);
        Assert.Equal(exitCode, code);
        Assert.Contains("refused", error.ToString());
    }
}
