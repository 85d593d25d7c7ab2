using System.Globalization;
using System.Text.Json;
using TowerTide.Game;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>
/// Demo data, so that a new server is not an empty world: a few demo players (their names begin "Demo ")
/// and about thirty maps made from the campaign's city layouts, some with best times whose replays are
/// real battles of the headless battle player. The set is made once by <see cref="Generate"/> and shipped
/// as assets/demo/seed.json, so seeding itself never runs a battle (the desktop game seeds its own
/// server inside its process, where a battle would disturb the one on screen). Every demo map carries
/// the version text <see cref="Marker"/>; seeding a database that holds any such map adds nothing.
/// </summary>
public static class DemoSeed
{
    public const string Command = "seed-demo";

    /// <summary>The version text of every demo map: marks it as demo data and makes seeding idempotent.</summary>
    public const string Marker = "demo";

    public const string AssetName = "demo/seed.json";

    public static readonly string[] Players = { "Demo Ann", "Demo Ben", "Demo Cai", "Demo Dee", "Demo Eva" };

    public sealed class DemoScore
    {
        public string player = "";
        public int sec;
        public string replay = "";
    }

    public sealed class DemoMap
    {
        public string uploader = "";
        public string code = "";
        public int background;
        public int plays;
        public DemoScore[] scores = Array.Empty<DemoScore>();
    }

    public sealed class DemoSet
    {
        public DemoMap[] maps = Array.Empty<DemoMap>();
    }

    /// <summary>What a seeding did: maps and players added (0 and 0 when the data was there already).</summary>
    public sealed record Outcome(int Players, int Maps, int Scores, string? Problem);

    /// <summary>The shipped set, or null with the reason.</summary>
    public static DemoSet? Load(out string? problem)
    {
        problem = null;
        if (!AssetPaths.TryResolve(AssetName, out var path) || !File.Exists(path))
        {
            problem = "no demo set at " + Path.Combine(AssetPaths.Root, AssetName);
            return null;
        }
        try
        {
            var set = GameJson.Deserialize<DemoSet>(File.ReadAllText(path));
            if (set?.maps is not { Length: > 0 } || set.maps.Any(m => m is null || MapCode.UnfoldString(m.code).Count == 0))
            {
                problem = "the demo set " + path + " holds no usable maps";
                return null;
            }
            return set;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            problem = "the demo set " + path + " cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Adds the demo set unless the database already has demo maps.</summary>
    public static async Task<Outcome> SeedAsync(Database db, GameStore store, DemoSet set)
    {
        if (await HasDemoMapsAsync(db)) return new Outcome(0, 0, 0, null);
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        int newPlayers = 0;
        foreach (var name in set.maps.Select(m => m.uploader).Concat(set.maps.SelectMany(m => m.scores.Select(s => s.player))).Distinct())
        {
            if (NameRules.Check(name) is { } hint) return new Outcome(newPlayers, 0, 0, $"demo player \"{name}\": {hint}");
            int? id = await store.RegisterAsync(name, NameRules.Skeleton(name), Marker);
            if (id is null) id = await PlayerIdAsync(db, name);
            else newPlayers++;
            // a real player who took the name keeps it: demo maps are never put under a real player's name
            if (id is null) return new Outcome(newPlayers, 0, 0, $"the name \"{name}\" belongs to a player who is not demo data; nothing seeded");
            ids[name] = id.Value;
        }
        int maps = 0, scores = 0;
        foreach (var m in set.maps)
        {
            var cities = MapCode.UnfoldString(m.code);
            int mapId = await store.InsertMapAsync(new NewMap(ids[m.uploader], m.uploader, MapCode.BuildCode(cities), cities.Count,
                MapCode.BoolArrayToString(new bool[cities.Count]), m.background, 0f, Marker));
            maps++;
            for (int i = 0; i < m.plays; i++) await store.AddPlayAsync(mapId);
            foreach (var s in m.scores)
            {
                if (Api.ReplayCheck.Problem(s.replay, cities.Count, s.sec, out string compact) is { } problem)
                    return new Outcome(newPlayers, maps, scores, $"demo time {s.sec} s on map {mapId}: {problem}");
                await store.AddScoreAsync(mapId, ids[s.player], s.player, s.sec, compact);
                scores++;
            }
        }
        return new Outcome(newPlayers, maps, scores, null);
    }

    static Task<bool> HasDemoMapsAsync(Database db) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM maps WHERE version = @v", ("@v", Marker));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0;
        });

    static Task<int?> PlayerIdAsync(Database db, string name) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "SELECT id FROM players WHERE name = @n AND version = @v", ("@n", name), ("@v", Marker));
            object? v = await cmd.ExecuteScalarAsync();
            return v is null or DBNull ? (int?)null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        });

    /// <summary>Seeds the server's own database; for the server's start-up and its command.</summary>
    public static async Task<Outcome> SeedAsync(IServiceProvider services)
    {
        var set = Load(out var problem);
        if (set is null) return new Outcome(0, 0, 0, problem);
        return await SeedAsync(services.GetRequiredService<Database>(), services.GetRequiredService<GameStore>(), set);
    }

    /// <summary>The "seed-demo" command: seeds the configured database and says what it did. Exit code 0 on success.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length >= 2 && args[1] == "--generate")
        {
            if (args.Length != 3) { error.WriteLine("usage: seed-demo --generate FILE"); return 2; }
            var made = Generate(output);
            try
            {
                File.WriteAllText(args[2], GameJson.Serialize(made));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"seed-demo: cannot write {args[2]}: {e.Message}");
                return 1;
            }
            output.WriteLine($"wrote {made.maps.Length} demo maps with {made.maps.Sum(m => m.scores.Length)} best times to {args[2]}");
            return 0;
        }
        var app = GameServer.Build(args.Skip(1).ToArray());
        var outcome = SeedAsync(app.Services).GetAwaiter().GetResult();
        app.Services.GetRequiredService<Database>().Dispose();
        if (outcome.Problem is not null)
        {
            error.WriteLine("seed-demo: " + outcome.Problem);
            return 1;
        }
        output.WriteLine(outcome.Maps == 0
            ? "seed-demo: the demo data is there already; nothing added"
            : $"seed-demo: added {outcome.Players} demo players, {outcome.Maps} demo maps and {outcome.Scores} best times");
        return 0;
    }

    // ---- making the set ----

    /// <summary>A layout seen in a mirror: x turns to −x.</summary>
    public static string Mirror(string code) =>
        MapCode.BuildCode(MapCode.UnfoldString(code).Select(c => new CityInfo(c.buildingCode, c.colorCode, -c.x, c.y)).ToList());

    /// <summary>The layout upside down with the opponents' colours turned one step (Blue → Yellow → Purple → Blue); Red and neutral stay.</summary>
    public static string TurnColours(string code) =>
        MapCode.BuildCode(MapCode.UnfoldString(code)
            .Select(c => new CityInfo(c.buildingCode, c.colorCode >= (int)Team.Blue ? (c.colorCode - 1) % 3 + 2 : c.colorCode, c.x, -c.y)).ToList());

    /// <summary>The layouts of the set: every campaign level as it is, mirrored, and a few with turned colours.</summary>
    public static List<string> Layouts()
    {
        var levels = Data.CampaignMapCodes.Skip(1).ToList(); // level 0 is the two-city lesson
        var list = new List<string>();
        list.AddRange(levels.Select(c => MapCode.BuildCode(MapCode.UnfoldString(c))));
        list.AddRange(levels.Select(Mirror));
        list.AddRange(levels.Where((_, i) => i % 2 == 0).Select(TurnColours));
        return list.Distinct().ToList();
    }

    /// <summary>
    /// Makes the set: each layout becomes a map of a demo player; on every third map a good player's stand-in
    /// (<see cref="StrongPlayer"/>) plays for demo players, and each Red win that the judge accepts becomes a best time.
    /// </summary>
    public static DemoSet Generate(TextWriter progress)
    {
        var layouts = Layouts();
        var maps = new List<DemoMap>();
        for (int i = 0; i < layouts.Count; i++)
        {
            var m = new DemoMap { uploader = Players[i % Players.Length], code = layouts[i], background = i % 3, plays = (i * 7) % 23 };
            if (i % 3 == 0) m.scores = Scores(layouts[i], i, progress);
            // a map with times has been played at least once per time, and won each time
            m.plays = Math.Max(m.plays, m.scores.Length * 2);
            maps.Add(m);
        }
        return new DemoSet { maps = maps.ToArray() };
    }

    static DemoScore[] Scores(string code, int index, TextWriter progress)
    {
        var scores = new List<DemoScore>();
        // a good player at three paces, against the Normal opponents a challenge plays
        float[] periods = { StrongPlayer.PracticedPeriod, 0.8f, 1.1f };
        for (int k = 0; k < periods.Length; k++)
        {
            var (replay, sec, won) = BattleRerun.RecordChallenge(new MapInfo(-1, "demo", code), SimRunner.FrameTime, seed: k + 1,
                period: periods[k], red: OpponentKind.Strong);
            if (!won) continue;
            var check = Api.ReplayJudge.Judge(code, "", replay, sec);
            progress.WriteLine($"map {index}: the stand-in won in {sec} s; the judge {(check is null ? "agrees" : "refuses: " + check)}");
            if (check is not null) continue;
            scores.Add(new DemoScore { player = Players[(index + k + 1) % Players.Length], sec = sec, replay = replay });
        }
        return scores.ToArray();
    }
}
