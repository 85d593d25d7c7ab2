using System.Text;
using System.Text.Json;

namespace TowerTide.Game;

/// <summary>How a replay played back headless ended.</summary>
public sealed class ReplaySimResult
{
    /// <summary>Why the replay was refused, or null when it played.</summary>
    public string? problem;
    /// <summary>The team that held every soldier when the playback stopped, or null.</summary>
    public Team? winner;
    /// <summary>The recorded battle's winner, as given or as the log implies.</summary>
    public Team? expected;
    /// <summary>Where <see cref="expected"/> came from: "given" or "log".</summary>
    public string expectedFrom = "log";
    public double seconds;
    public long frames;
    public int moves, cityEvents, movesPlayed, cityEventsPlayed;
    /// <summary>Owner and population of every city at the end of the frame that played the last city event.</summary>
    public CityState[]? afterLastEvent;

    public bool same => problem is null && cityEventsPlayed == cityEvents && winner == expected;
}

/// <summary>
/// Plays a replay text back without a window, in the same fixed frames as the headless battle, and tells
/// whether it ends as the recorded battle did.
/// </summary>
public static class ReplaySim
{
    /// <summary>Engine seconds per frame: the headless battle's, so stamps fall on the frames they were made on.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>Battle seconds the playback may go on after its last city event for the last armies to arrive.</summary>
    public const float Settle = 30f;

    /// <param name="setting">The tuning the battle was recorded with; the shipped asset by default.</param>
    /// <param name="expected">The recorded battle's winner when <paramref name="expectedGiven"/>; otherwise the log's.</param>
    /// <param name="watch">Called after every frame of the battle, for a caller that checks the playback as it goes.</param>
    /// <param name="runOn">
    /// Once the battle is decided, the playback goes on while this holds (and within <paramref name="maxSeconds"/>):
    /// the armies that decided it may still be on their way when the log's last event hands over their target.
    /// </param>
    public static ReplaySimResult Run(MapInfo map, string replayText, Team? expected = null, bool expectedGiven = false,
        float speed = 1f, int seed = 1, float maxSeconds = 900f, Setting? setting = null, Action<GameManager>? watch = null,
        Func<GameManager, bool>? runOn = null)
    {
        bool logToStdErr = Log.ToStdErr;
        Log.ToStdErr = false;
        try
        {
            var result = new ReplaySimResult();
            var code = VeskCode.FromJson(replayText, out var error);
            if (code is not null)
            {
                result.moves = code.MoveCount;
                result.cityEvents = code.CityEventCount;
                result.expected = expectedGiven ? expected : ExpectedWinner(map.GetCityInfoList(), code);
                result.expectedFrom = expectedGiven ? "given" : "log";
            }
            else result.expected = expected;

            // played without a window: nobody sees it
            var world = new World(seed, new MemoryPreferenceStore()) { Unseen = true };
            var data = DataObject.Create(setting, withServer: false);
            map.bestReplay = replayText;
            data.SetCurrentMap(map, GameMode.Replay, AiLevel.Easy);
            Game3DScene.Register(world);
            world.Scenes.LoadSceneNow(Game3DScene.Name);
            var gm = GameManager.inst;
            gm.gameSpeed = speed;
            // nobody watches: no result panel, the census decides as in the headless battle
            gm.playerTeam = Team.White;
            var rec = gm.recorder;
            double settleUntil = double.MaxValue;
            while (result.seconds < maxSeconds)
            {
                world.Step(FrameTime);
                result.frames++;
                if (rec.replayProblem is not null) break;
                if (!gm.isPlaying) continue;
                result.seconds += FrameTime * gm.gameSpeed;
                watch?.Invoke(gm);
                if (rec.replayFinished && settleUntil == double.MaxValue) settleUntil = result.seconds + Settle;
                if (result.winner is null && rec.replayFinished && Decided(gm.statistics.playerStates, out var w)) result.winner = w;
                if (result.winner is not null && (runOn is null || !runOn(gm))) break;
                if (result.seconds > settleUntil) break;
            }
            result.problem = rec.replayProblem;
            result.movesPlayed = rec.movePointer;
            result.cityEventsPlayed = rec.cityPointer;
            if (rec.replayFinished) result.afterLastEvent = rec.lastEventSnapshot;
            return result;
        }
        finally
        {
            Log.ToStdErr = logToStdErr;
        }
    }

    /// <summary>The one team that holds every soldier apart from the neutral ones, if any.</summary>
    static bool Decided(Statistics.PlayerState[] states, out Team? winner)
    {
        winner = null;
        for (int i = 1; i < states.Length; i++)
        {
            if (states[i] != Statistics.PlayerState.Won) continue;
            if (winner is not null) { winner = null; return false; }
            winner = (Team)i;
        }
        return winner is not null;
    }

    /// <summary>
    /// The winner the log implies: the owners at the start with every city event applied; when one team
    /// then holds every owned city, that team.
    /// </summary>
    public static Team? ExpectedWinner(List<CityInfo> cities, VeskCode code)
    {
        var owners = cities.Select(c => (Team)c.colorCode).ToArray();
        for (int i = 0; i < code.cityIDs.Count && i < code.teams.Count; i++)
        {
            int id = code.cityIDs[i];
            if (id >= 0 && id < owners.Length) owners[id] = code.teams[i];
        }
        var held = owners.Where(t => t != Team.White).Distinct().ToList();
        return held.Count == 1 ? held[0] : null;
    }

    public static string ToJson(MapInfo map, ReplaySimResult r)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("map", map.GetMapCode());
            if (r.problem is not null) w.WriteString("problem", r.problem);
            w.WriteString("winner", r.winner?.ToString() ?? "none");
            w.WriteString("expected", r.expected?.ToString() ?? "none");
            w.WriteString("expectedFrom", r.expectedFrom);
            w.WriteBoolean("same", r.same);
            w.WriteNumber("seconds", Math.Round(r.seconds, 2));
            w.WriteNumber("moves", r.movesPlayed);
            w.WriteNumber("cityEvents", r.cityEventsPlayed);
            if (r.afterLastEvent is not null) WriteCities(w, r.afterLastEvent);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>"citiesAfterLastEvent": every city's owner and population, in city-id order.</summary>
    public static void WriteCities(Utf8JsonWriter w, CityState[] cities)
    {
        w.WriteStartArray("citiesAfterLastEvent");
        foreach (var c in cities)
        {
            w.WriteStartObject();
            w.WriteString("team", c.team.ToString());
            w.WriteNumber("population", c.population);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
