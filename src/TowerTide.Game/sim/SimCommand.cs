using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TowerTide.Game;

/// <summary>
/// The headless battle command: <c>sim --level N</c> (or <c>--map-code CODE</c>) plays one battle of computer
/// opponents and prints one JSON object; <c>sim --tournament</c> plays every pairing on every campaign level.
/// Exit codes: 0 done, 2 bad arguments, 1 the battle could not run.
/// </summary>
public static class SimCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var o = CommandArgs.Parse("sim", args, SimOptions.Usage, SimOptions.Parse, output, error, out int exit);
        if (o is null) return exit;
        string? problem;
        try
        {
            VeskAI.Qdic? table = null;
            if (o.tableFile is not null && (table = VeskAI.QTableJson.ReadFile(o.tableFile, out problem)) is null)
            {
                error.WriteLine($"sim: the learning table \"{o.tableFile}\" was refused: {problem}");
                return 2;
            }
            LearnerTable? learnerTable = null;
            if (o.learnerTableFile is not null && (learnerTable = LearnerTableJson.ReadFile(o.learnerTableFile, out problem)) is null)
            {
                error.WriteLine($"sim: the learner's table \"{o.learnerTableFile}\" was refused: {problem}");
                return 2;
            }
            if (o.tournament) return Tournament.Run(o, output, table, learnerTable);
            var map = MapFor(o, out problem);
            if (map is null)
            {
                error.WriteLine($"sim: {problem}");
                return 2;
            }
            if (o.replayFile is not null) return PlayBack(o, map, output, error);
            var result = SimRunner.Run(new SimSetup
            {
                map = map,
                levelAi = o.levelAi,
                red = o.red,
                opponent = o.opponent,
                speed = o.speed,
                seed = o.seed,
                maxSeconds = o.maxSeconds,
                table = table,
                learnerTable = learnerTable,
            });
            output.WriteLine(ToJson(o, map, result));
            return 0;
        }
        catch (Exception e) when (e is SettingsException or IOException or InvalidOperationException)
        {
            error.WriteLine($"sim: the battle could not run: {e.Message}");
            return 1;
        }
    }

    /// <summary>Biggest replay file read; a real battle's log is a few kilobytes.</summary>
    public const long MaxReplayBytes = 16 << 20;

    /// <summary>
    /// Plays the replay text of <see cref="SimOptions.replayFile"/> back on the map and prints whether it ends as
    /// the recorded battle did. The file holds a replay text or a sim's output, whose "winner" is then the result
    /// to match; otherwise the result is the one the log implies. Exit 0 when played, 1 when refused.
    /// </summary>
    static int PlayBack(SimOptions o, MapInfo map, TextWriter output, TextWriter error)
    {
        string file = o.replayFile!;
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) { error.WriteLine($"sim: the replay file \"{file}\" does not exist"); return 2; }
            if (info.Length > MaxReplayBytes) { error.WriteLine($"sim: the replay file \"{file}\" is larger than {MaxReplayBytes} bytes"); return 2; }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"sim: cannot read the replay file \"{file}\": {e.Message}");
            return 2;
        }
        bool given = TryUnwrapSimOutput(ref text, out Team? expected);
        var r = ReplaySim.Run(map, text, expected, given, o.speed, o.seed, o.maxSeconds);
        output.WriteLine(ReplaySim.ToJson(map, r));
        if (r.problem is null) return 0;
        error.WriteLine($"sim: the replay was refused: {r.problem}");
        return 1;
    }

    /// <summary>A sim's output carries the replay in "replay" and the result in "winner"; a plain replay text has neither.</summary>
    static bool TryUnwrapSimOutput(ref string text, out Team? winner)
    {
        winner = null;
        // not JSON at all: the playback says why
        if (!OutsideJson.TryParse(text, out var parsed, out _)) return false;
        using (var doc = parsed!)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("replay", out var replay) || replay.ValueKind != JsonValueKind.String)
                return false;
            text = replay.GetString() ?? "";
            if (root.TryGetProperty("winner", out var w) && w.ValueKind == JsonValueKind.String && Enum.TryParse<Team>(w.GetString(), out var team))
                winner = team;
            return true;
        }
    }

    /// <summary>The campaign level or the given code, checked so that a bad code is an argument error, not a crash.</summary>
    public static MapInfo? MapFor(SimOptions o, out string? problem)
    {
        problem = null;
        if (o.level is int level) return new MapInfo(level, level.ToString(CultureInfo.InvariantCulture), Data.CampaignMapCodes[level]);
        var code = o.mapCode!;
        var cities = MapCode.UnfoldString(code);
        if (cities.Count == 0)
        {
            problem = "the map code holds no cities";
            return null;
        }
        foreach (var c in cities)
        {
            if (c.buildingCode < 0 || c.buildingCode > (int)CityType.Catapult || c.colorCode < 0 || c.colorCode > (int)Team.Purple)
            {
                problem = $"the map code has a city of unknown type or team ({c})";
                return null;
            }
        }
        return new MapInfo(-1, "code", code);
    }

    public static string ToJson(SimOptions o, MapInfo map, SimResult r)
    {
        var buffer = new MemoryStream();
        // the replay text inside stays readable: its quotes are escaped as \", not \u0022
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (o.level is int level) w.WriteNumber("level", level);
            w.WriteString("map", map.GetMapCode());
            w.WriteString("levelAi", o.levelAi == AiLevel.Easy ? "easy" : "normal");
            w.WriteString("red", SimOptions.KindName(o.red));
            w.WriteString("opponent", SimOptions.KindName(o.opponent));
            w.WriteNumber("speed", o.speed);
            w.WriteNumber("seed", o.seed);
            w.WriteString("winner", r.winner is Team t ? t.ToString() : "none");
            w.WriteNumber("seconds", Math.Round(r.seconds, 2));
            w.WriteNumber("moves", r.moves);
            if (r.afterLastEvent is not null) ReplaySim.WriteCities(w, r.afterLastEvent);
            if (r.replay is not null) w.WriteString("replay", r.replay);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
