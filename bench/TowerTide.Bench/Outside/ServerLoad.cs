/*
 * Runs many virtual players against the game server's HTTP API at once and reports how each
 * endpoint held up. Run reads the options, starts one Player task per client and waits for them to
 * end. A player registers, uploads its own map and finds that map's id, then sends a random mix of
 * requests. Requests go through Call, which times them and fills the shared stats and timeline,
 * while the players note successful writes in acked. These collections are concurrent because the
 * tasks write to them in parallel. Verify reads acked only after the tasks have finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// server-load: a mixed load on the game server as players make it, each virtual player on a loopback
/// address of its own (127.1.x.y), for a bounded time: map lists, profiles, map uploads, play counts,
/// best times with real replays (the demo set's battles on the player's own copy of the map), rooms.
/// Every write the server acknowledged is written down and, with --verify, looked for in the database
/// at the end. Prints per endpoint the requests, their rate, p50/p99 latency and the failures.
/// </summary>
public static class ServerLoad
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Commands["server-load"] = Run;

    /// <summary>
    /// One endpoint's figures, shared by the players. Count is a field, not a property, because
    /// Interlocked.Increment needs a reference to it.
    /// </summary>
    sealed class Stats
    {
        public readonly ConcurrentBag<double> Millis = new();
        public readonly ConcurrentDictionary<string, int> Failures = new();
        public int Count;
    }

    /// <summary>
    /// One best time from the demo file. The three values belong together: the replay and the
    /// seconds are sent only for a map uploaded from the same Code.
    /// </summary>
    sealed record Demo(string Code, int Sec, string Replay);

    /// <summary>What the server said it kept, to be found in the database afterwards.</summary>
    sealed class Acked
    {
        public readonly ConcurrentDictionary<int, string> Players = new();
        /// <summary>
        /// The first upload, the copy of the demo map, is not counted here; Verify subtracts one
        /// map per player to match.
        /// </summary>
        public readonly ConcurrentDictionary<int, int> MapsBy = new();     // player id → maps acknowledged
        public readonly ConcurrentDictionary<int, int> Plays = new();      // map id → plays acknowledged
        public readonly ConcurrentDictionary<int, int> Wins = new();       // map id → best times acknowledged
    }

    static int Run(string[] args)
    {
        // The fallback is used when the option is absent or is the last argument, with no value
        // after it.
        string Opt(string name, string fallback) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback; }
        // A slash at the end is cut because the API path added to it below starts with its own.
        string baseUrl = Opt("--base", "").TrimEnd('/');
        int seconds = BenchRegistry.IntOption(args, "--seconds", 60);
        int clients = BenchRegistry.IntOption(args, "--clients", 64);
        string demoFile = Opt("--demo", "assets/demo/seed.json");
        string verify = Opt("--verify", "");
        string label = Opt("--label", "run");
        string outFile = Opt("--out", "");
        // the pause between a player's requests, in milliseconds: "100-200" as a player; "0" for as fast as the server answers
        var pause = Opt("--pause", "100-200").Split('-').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        // "100-200" gives 100 and 200, while a single "50" gives 50 for both ends, a fixed pause.
        int pauseLow = pause[0], pauseHigh = pause.Length > 1 ? pause[1] : pause[0];
        if (baseUrl.Length == 0) { Console.Error.WriteLine("usage: server-load --base URL [--seconds N] [--clients C] [--pause MS-MS] [--demo FILE] [--verify POSTGRES] [--label L] [--out FILE]"); return 2; }
        var keys = ClientSettings.Load();
        var demos = LoadDemos(demoFile);
        if (demos.Count == 0) { Console.Error.WriteLine("server-load: no demo best times in " + demoFile); return 2; }
        var stats = new ConcurrentDictionary<string, Stats>();
        var acked = new Acked();
        string tag = RandomTag();
        var clock = Stopwatch.StartNew();
        // Players test this only between requests, so a request under way is allowed to finish and
        // the run can last longer than asked. The rates are therefore divided by the measured wall
        // time.
        var end = TimeSpan.FromSeconds(seconds);
        var timeline = new ConcurrentDictionary<int, (int Ok, int Failed)>();

        // ToArray starts the tasks at once; left lazy, the query would start nothing until it was
        // enumerated.
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => Player(i))).ToArray();
        Task.WaitAll(tasks);
        double wall = clock.Elapsed.TotalSeconds;

        var report = new StringBuilder();
        report.AppendLine($"## {label}: {clients} players on {clients} addresses, {wall:F0} s, {pauseLow}-{pauseHigh} ms between a player's requests");
        report.AppendLine("| endpoint | requests | per second | p50 ms | p99 ms | failed | failures |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---|");
        long all = 0, failedAll = 0;
        foreach (var (name, s) in stats.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // The bag has no useful order, and Pct needs its input sorted.
            var ms = s.Millis.ToArray();
            Array.Sort(ms);
            int failed = s.Failures.Values.Sum();
            all += s.Count;
            failedAll += failed;
            string why = string.Join(", ", s.Failures.OrderByDescending(f => f.Value).Select(f => $"{f.Key} × {f.Value}"));
            report.AppendLine($"| {name} | {s.Count} | {s.Count / wall:F1} | {Pct(ms, 0.50):F1} | {Pct(ms, 0.99):F1} | {failed} | {why} |");
        }
        report.AppendLine($"| all | {all} | {all / wall:F1} | | | {failedAll} | |");
        report.AppendLine();
        // An entry "12s:3/40" says that of the 40 calls that ended in second 12 of the run, 3
        // failed.
        report.AppendLine("seconds with failures: " + string.Join(" ", timeline.Where(t => t.Value.Failed > 0).OrderBy(t => t.Key).Select(t => $"{t.Key}s:{t.Value.Failed}/{t.Value.Ok + t.Value.Failed}")));
        if (verify.Length > 0) report.AppendLine(Verify(verify, acked));
        Console.Write(report);
        if (outFile.Length > 0) File.AppendAllText(outFile, report + "\n");
        // The exit code tells only that the run was completed; failed requests and missing writes
        // are found in the report.
        return 0;

        // One player's life, in phases chosen by its state: id 0 means not registered, ownMap 0
        // means no map yet. Both phases end in continue, so they skip the pause and the random mix
        // until they have succeeded.
        async Task Player(int index)
        {
            // Seeded from the index, so a player draws the same sequence of random numbers in each
            // run.
            var random = new Random(index * 7919 + 17);
            // each player from an address of its own; nginx (or the server) sees 127.1.x.y
            var local = new IPAddress(new byte[] { 127, 1, (byte)(index / 250), (byte)(index % 250 + 1) });
            // Each player needs a client and handler of its own: a shared connection pool could
            // send one player's request over a connection bound to another's address.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(1),
                ConnectCallback = async (ctx, ct) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        // Binding before connecting fixes the source address; port 0 lets the
                        // system pick a free port.
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                        // From here the stream closes the socket; the catch below covers only
                        // failures before this handover.
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            }) { BaseAddress = new Uri(baseUrl + "/TowerTide/api/"), Timeout = TimeSpan.FromSeconds(30) };

            // With the tag "Lkx", player 7 is named "Lkx0007".
            string name = tag + index.ToString("D4", CultureInfo.InvariantCulture);
            int id = 0, ownMap = 0, uploads = 0;
            var demo = demos[index % demos.Count];
            long roomId = 0;
            string roomToken = "";
            var lastBeat = TimeSpan.Zero;
            // start spread over the first seconds, as players arrive
            await Task.Delay(random.Next(0, 3000));
            while (clock.Elapsed < end)
            {
                if (id == 0)
                {
                    string salt = VeskSafety.RandomString(10);
                    // Registration counts only if the reply succeeded and its body is a number,
                    // the new player id. Otherwise the player waits half a second and tries again
                    // with a new salt.
                    var (ok, body) = await Call("register", () => Form("player/register.php", ("name", name), ("version", "2.3"), ("salt", salt), ("password", Sign(name, salt))));
                    if (ok && int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out int got)) { id = got; acked.Players[id] = name; }
                    else await Task.Delay(500);
                    continue;
                }
                if (ownMap == 0)
                {
                    // the player's copy of a demo map, so the demo's real battle is a best time on it
                    var (ok, _) = await Upload(demo.Code);
                    if (ok)
                    {
                        // Asked for before the player uploads any map of another kind, so the
                        // first map listed is taken as the demo copy. If the upload or this lookup
                        // fails, the next round starts again with an upload.
                        var (pok, profile) = await Call("profile", () => http.GetAsync("getPlayerProfile.php?id=" + id.ToString(CultureInfo.InvariantCulture)));
                        if (pok && GameJson.Deserialize<ProfileData>(profile) is { myMaps.Count: > 0 } p) ownMap = p.myMaps[0].id;
                    }
                    continue;
                }
                // a host keeps its room with a heartbeat every 2 s, as the game does
                if (roomId != 0 && clock.Elapsed - lastBeat > TimeSpan.FromSeconds(2))
                {
                    // Set before the call, so a slow or failed heartbeat is not repeated at once
                    // but waits out the next interval.
                    lastBeat = clock.Elapsed;
                    await Call("room heartbeat", () => http.PostAsync($"rooms/{roomId}/heartbeat", Json(new { token = roomToken, players = 1 })));
                }
                // Out of 100 rolls, on average 30 are map lists, 10 profiles, 5 single maps, 13
                // play counts, 6 best times, 6 map uploads, 6 campaign records and 24 room
                // requests. Without a room those 24 all create one; with a room they are 12 lists,
                // 6 joins and 6 destroys.
                int roll = random.Next(100);
                if (roll < 30) await Call("map list", () => http.GetAsync("getMapList.php?page=" + random.Next(1, 4).ToString(CultureInfo.InvariantCulture)));
                else if (roll < 40) await Call("profile", () => http.GetAsync("getPlayerProfile.php?id=" + id.ToString(CultureInfo.InvariantCulture)));
                else if (roll < 45) await Call("map by id", () => http.GetAsync("getMap.php?id=" + ownMap.ToString(CultureInfo.InvariantCulture)));
                else if (roll < 58)
                {
                    string salt = VeskSafety.RandomString(10);
                    string sid = id.ToString(CultureInfo.InvariantCulture), mid = ownMap.ToString(CultureInfo.InvariantCulture);
                    // The signature is made from the same strings that are sent as fields, but
                    // their choice and order differ by endpoint: salt, id, map here, and name, id,
                    // seconds, map for a best time.
                    var (ok, _) = await Call("play count", () => Form("player/uploadPlayOnce.php", ("id", sid), ("salt", salt), ("version", "2.3"), ("mapID", mid), ("password", Sign(salt, sid, mid))));
                    // Counted only after a success reply. A request that timed out may still have
                    // been stored, so the database can hold more than this, which Verify accepts.
                    if (ok) acked.Plays.AddOrUpdate(ownMap, 1, (_, n) => n + 1);
                }
                else if (roll < 64)
                {
                    string salt = VeskSafety.RandomString(10);
                    string sid = id.ToString(CultureInfo.InvariantCulture), mid = ownMap.ToString(CultureInfo.InvariantCulture), sec = demo.Sec.ToString(CultureInfo.InvariantCulture);
                    var (ok, _) = await Call("best time", () => Form("player/uploadScore.php", ("salt", salt), ("playerName", name), ("id", sid), ("sec", sec),
                        ("version", "2.3"), ("mapID", mid), ("bestReplay", demo.Replay), ("password", Sign(name, sid, sec, mid))));
                    if (ok) acked.Wins.AddOrUpdate(ownMap, 1, (_, n) => n + 1);
                }
                else if (roll < 70)
                {
                    // a small map of the player's own, unique by where its cities stand
                    uploads++;
                    // on the editor's ground (x within ±560, y within ±300), far apart, Red against Yellow
                    var (ok, _) = await Upload($"0,1,{-500 + index * 3},{uploads % 500 - 250}/0,3,500,0/");
                    if (ok) acked.MapsBy.AddOrUpdate(id, 1, (_, n) => n + 1);
                }
                else if (roll < 76)
                {
                    string salt = VeskSafety.RandomString(10);
                    string sid = id.ToString(CultureInfo.InvariantCulture);
                    // The outcome is not added to acked, so Verify does not look for campaign
                    // records.
                    await Call("campaign", () => Form("player/updateCampagin.php", ("name", name), ("id", sid), ("record", "1111100000000000000"), ("version", "2.3"),
                        ("password", Sign(name, sid, "1111100000000000000"))));
                }
                else if (roomId == 0)
                {
                    var (ok, body) = await Call("room create", () => http.PostAsync("rooms", Json(new { name = name + "'s Room", size = 2, port = 7777, localAddresses = Array.Empty<string>() })));
                    if (ok)
                    {
                        using var doc = JsonDocument.Parse(body);
                        // The id and token are kept together, since heartbeat and destroy must
                        // send the token of the room they name.
                        roomId = doc.RootElement.GetProperty("id").GetInt64();
                        roomToken = doc.RootElement.GetProperty("token").GetString() ?? "";
                        lastBeat = clock.Elapsed;
                    }
                }
                else if (roll < 88) await Call("room list", () => http.GetAsync("rooms?page=0"));
                else if (roll < 94) await Call("room join", () => http.PostAsync($"rooms/{roomId}/join", null));
                else
                {
                    await Call("room destroy", () => http.PostAsync($"rooms/{roomId}/destroy", Json(new { token = roomToken })));
                    // Forgotten whatever the reply was, so the next room roll creates a new one.
                    roomId = 0;
                }
                // The upper bound of Next is exclusive; the added 1 lets the longest pause occur.
                if (pauseHigh > 0) await Task.Delay(random.Next(pauseLow, pauseHigh + 1));
            }
            // A room still open when time runs out is closed here; this call is also counted in
            // the figures.
            if (roomId != 0) await Call("room destroy", () => http.PostAsync($"rooms/{roomId}/destroy", Json(new { token = roomToken })));

            // Signs with the player's current id, so it may be called only after registration.
            Task<(bool, string)> Upload(string code)
            {
                string salt = VeskSafety.RandomString(10);
                string sid = id.ToString(CultureInfo.InvariantCulture);
                return Call("map upload", () => Form("uploadMap.php", ("userName", name), ("id", sid), ("code", code), ("background", "0"), ("salt", salt),
                    ("version", "2.3"), ("isFullsCode", ""), ("password", Sign(name, sid, code, salt))));
            }

            Task<HttpResponseMessage> Form(string path, params (string Name, string Value)[] fields) =>
                http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

            // Takes a function rather than a started request, so the clock starts before anything
            // is sent. The time includes reading the body. A failure is filed under its status
            // code, "timeout" or "connection"; exceptions of other kinds pass through and end the
            // player's task.
            async Task<(bool Ok, string Body)> Call(string endpoint, Func<Task<HttpResponseMessage>> send)
            {
                var s = stats.GetOrAdd(endpoint, _ => new Stats());
                long t0 = Stopwatch.GetTimestamp();
                string why;
                string body = "";
                try
                {
                    using var reply = await send();
                    body = await reply.Content.ReadAsStringAsync();
                    why = reply.IsSuccessStatusCode ? "" : ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    why = e is TaskCanceledException ? "timeout" : "connection";
                }
                // Failed calls are timed too, so a 30-second timeout raises p99.
                s.Millis.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref s.Count);
                int second = (int)clock.Elapsed.TotalSeconds;
                // The update function may run again when two players meet on the same second; it
                // only builds a new pair from the old one, so no call is counted twice.
                timeline.AddOrUpdate(second, why.Length == 0 ? (1, 0) : (0, 1), (_, v) => why.Length == 0 ? (v.Ok + 1, v.Failed) : (v.Ok, v.Failed + 1));
                if (why.Length > 0) s.Failures.AddOrUpdate(why, 1, (_, n) => n + 1);
                return (why.Length == 0, body);
            }
        }

        // Joins the parts in the order given and encrypts them with the client's AES key and IV;
        // changing the order changes the signature.
        string Sign(params string[] parts) => VeskSafety.EncryptAES(SignedText.Join(parts)!, keys.AesKey, keys.AesIv);
    }

    /// <summary>
    /// The serializer keeps property names as written, so the lower-case names in the anonymous
    /// objects are the ones sent.
    /// </summary>
    static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    /// <summary>
    /// Takes the value at index p times the length, rounded down: of 10 values, p50 is the sixth
    /// and p99 the last. An endpoint without values gives 0.
    /// </summary>
    static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static string RandomTag()
    {
        // letters that no look-alike table folds into one another within a run's names
        const string Letters = "abcdefghjkmnpqrstuvwxyz";
        var r = Random.Shared;
        return "L" + Letters[r.Next(Letters.Length)] + Letters[r.Next(Letters.Length)];
    }

    /// <summary>
    /// Flattens the file to one entry per score: a map with three scores appears three times, and a
    /// map with none is left out.
    /// </summary>
    static List<Demo> LoadDemos(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var list = new List<Demo>();
        foreach (var map in doc.RootElement.GetProperty("maps").EnumerateArray())
            foreach (var score in map.GetProperty("scores").EnumerateArray())
                list.Add(new Demo(map.GetProperty("code").GetString()!, score.GetProperty("sec").GetInt32(), score.GetProperty("replay").GetString()!));
        return list;
    }

    /// <summary>Every acknowledged write looked for in PostgreSQL: players by id and name, maps per player, plays and wins per map.</summary>
    static string Verify(string connection, Acked acked)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        int lostPlayers = 0, lostMaps = 0, lostPlays = 0, lostWins = 0;
        var names = new Dictionary<int, string>();
        // Each reader is closed before the next query, because the connection allows only one open
        // reader at a time.
        using (var cmd = new Npgsql.NpgsqlCommand("SELECT id, name FROM players", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) names[r.GetInt32(0)] = r.GetString(1);
        // Lost means that the id is absent or is stored with another name.
        foreach (var (id, name) in acked.Players) if (!names.TryGetValue(id, out var n) || n != name) lostPlayers++;
        // maps per player beyond the copy of the demo map; plays and wins per map
        var maps = new Dictionary<int, long>();
        using (var cmd = new Npgsql.NpgsqlCommand("SELECT player_id, COUNT(*) - 1 FROM maps GROUP BY player_id", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) maps[r.GetInt32(0)] = r.GetInt64(1);
        // With 4 uploads acknowledged and 3 found, 1 is lost; a player without rows counts as 0
        // found.
        foreach (var (player, count) in acked.MapsBy) if (maps.GetValueOrDefault(player) < count) lostMaps += count - (int)maps.GetValueOrDefault(player);
        var plays = new Dictionary<int, (int Plays, int Wins)>();
        using (var cmd = new Npgsql.NpgsqlCommand("SELECT id, play_count, win_count FROM maps", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) plays[r.GetInt32(0)] = (r.GetInt32(1), r.GetInt32(2));
        // A surplus is not a loss and must not cancel another map's shortage, hence the floor of
        // 0. A map missing from the table counts as 0 plays, so all its acknowledged plays are
        // lost.
        foreach (var (map, count) in acked.Plays) lostPlays += Math.Max(0, count - plays.GetValueOrDefault(map).Plays);
        foreach (var (map, count) in acked.Wins) lostWins += Math.Max(0, count - plays.GetValueOrDefault(map).Wins);
        // MapsBy leaves out the demo copies, so the upload total adds one for each registered
        // player.
        return $"acknowledged writes: {acked.Players.Count} registrations, {acked.MapsBy.Values.Sum() + acked.Players.Count} map uploads, " +
               $"{acked.Plays.Values.Sum()} play counts, {acked.Wins.Values.Sum()} best times; missing from the database: " +
               $"{lostPlayers} registrations, {lostMaps} maps, {lostPlays} play counts, {lostWins} best times";
    }
}
