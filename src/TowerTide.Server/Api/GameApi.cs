/*
 * Routes the game client's requests to GameStore: maps, profiles and version news are read by GET,
 * while registration, logins, uploads, best times, plays and advert reports arrive as signed form
 * POSTs. A POST goes through SignedAny, which reads the form, checks the signature and only then
 * runs the route's handler. A handler checks its fields first, then the player with KnownPlayer
 * (registration aside), then the salt with UsedSalt where the route guards against repeats, and
 * writes last. The helpers that can refuse return a reply or a reason, and null means go on.
 * Replies are JSON for data and plain text for notes and refusals.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using TowerTide.Game;
using TowerTide.Server.Storage;

namespace TowerTide.Server.Api;

/// <summary>The game client's HTTP API under /TowerTide/api/.</summary>
public static class GameApi
{
    /// <summary>Maps per page of the newest-first list, as the client's map row expects.</summary>
    public const int PageSize = 6;

    /// <summary>Version requirement of maps with full cities: the first client version that plays them.</summary>
    const float FullCityVersion = 2.286f;

    /// <summary>
    /// Counted in characters, 65536 of them, and tested before the code is unfolded, so an
    /// oversized code costs no parsing.
    /// </summary>
    const int MaxMapCodeLength = 64 * 1024;

    public static void MapGameApi(this IEndpointRouteBuilder app)
    {
        // The prefix is joined to each route below, so "/getMap.php" is served at
        // "/TowerTide/api/getMap.php".
        var api = app.MapGroup("/TowerTide/api");

        // A missing page reads as an empty string and is refused like page 0; there is no default
        // page.
        api.MapGet("/getMapList.php", async (HttpRequest req, GameStore store) =>
            Checks.IntIn(Query(req, "page"), 1, int.MaxValue, out int page)
                ? Json(await store.GetPageAsync(page, PageSize))
                : Bad("page must be a whole number from 1"));

        // Either bound may be left out but not both, and the bounds given choose which of the
        // three store queries runs.
        api.MapGet("/getMapsByRange.php", async (HttpRequest req, GameStore store, ServerOptions o) =>
        {
            string fromText = Query(req, "from"), toText = Query(req, "to");
            bool hasFrom = fromText.Length > 0, hasTo = toText.Length > 0;
            // Only a bound that was given has to parse; an absent one is no error as long as the
            // other is there.
            if ((hasFrom && !Checks.Int(fromText, out _)) || (hasTo && !Checks.Int(toText, out _)) || !(hasFrom || hasTo))
                return Bad("from and to must be map ids");
            // The results of these two calls can be ignored: a given bound has already passed the
            // same check, and the value of an absent one is not read below.
            Checks.Int(fromText, out int from);
            Checks.Int(toText, out int to);
            if (!hasFrom) return Json(await store.GetFromAsync(to, o.MaxListSize)); // newer maps: ids from `to` up
            // With from alone the lower end is open, so the list holds ids up to from.
            if (!hasTo) return Json(await store.GetRangeAsync(int.MinValue, from, o.MaxListSize));
            // The bounds may come in either order: from=20 and to=5 asks the store for 5 to 20.
            return Json(await store.GetRangeAsync(Math.Min(from, to), Math.Max(from, to), o.MaxListSize));
        });

        api.MapGet("/getSpecialMaps.php", async (HttpRequest req, GameStore store, ServerOptions o) =>
        {
            // The names match by exact case, so "latest" or a missing type gives null and is
            // refused below.
            ChallengeMapsType? type = Query(req, "type") switch
            {
                "Latest" => ChallengeMapsType.Latest,
                "Hottest" => ChallengeMapsType.Hottest,
                "Hardest" => ChallengeMapsType.Hardest,
                "Unsolved" => ChallengeMapsType.Unsolved,
                _ => null,
            };
            if (type == null) return Bad("type must be Latest, Hottest, Hardest or Unsolved");
            if (!Checks.IntIn(Query(req, "from"), 0, int.MaxValue, out int from)) return Bad("from must be a whole number from 0");
            if (!Checks.IntIn(Query(req, "amount"), 1, o.MaxListSize, out int amount)) return Bad($"amount must be from 1 to {o.MaxListSize}");
            return Json(await store.GetSpecialAsync(type.Value, from, amount));
        });

        // The id is what the player typed: anything that is not an id finds nothing.
        api.MapGet("/getMap.php", async (HttpRequest req, GameStore store) =>
            Checks.TypedInt(Query(req, "id"), out int id) ? Json(await store.GetMapAsync(id)) : Json(Array.Empty<MapInfo>()));

        // RankScanLimit is raised to at least 1, so a setting of 0 or less still scans something.
        api.MapGet("/getPlayerProfile.php", async (HttpRequest req, GameStore store, ServerOptions o) =>
            Checks.IntIn(Query(req, "id"), 1, int.MaxValue, out int id)
                ? Json(await store.GetProfileAsync(id, o.MaxListSize, Math.Max(1, o.RankScanLimit)))
                : Bad("id must be a player id"));

        api.MapGet("/getUpdate.php", (HttpRequest req, ServerOptions o) =>
        {
            // TryParse also takes "NaN" and turns a number too big for a float, such as 1e99, into
            // infinity; IsFinite refuses both.
            if (!float.TryParse(Query(req, "v"), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                return Bad("v must be a version number");
            // Strictly newer versions only, newest first: a client that already has the newest
            // gets an empty array, not an error.
            var newer = o.Versions.Where(n => n.Version > v).OrderByDescending(n => n.Version)
                .Select(n => new NewVersion { version = n.Version, content = n.Content }).ToArray();
            return Json(newer);
        });

        // Each way out of registration is counted once: refusals of the form or its signature
        // through the last argument, the rest inside the handler.
        api.MapPost("/player/register.php", (HttpRequest req, GameStore store, Signature sig, ServerMetrics metrics) =>
            Signed(req, sig, f => [f["name"], f["salt"]], async f =>
            {
                // The normalized name is what gets checked, reduced to its skeleton and stored, so
                // all three steps work on the same text.
                string name = NameRules.Normalize(f["name"]);
                if (!Checks.Salt(f["salt"]) || !Checks.Version(f["version"])) { metrics.Registration("refused"); return Bad("bad salt or version"); }
                string? hint = NameRules.Check(name);
                if (hint != null) { metrics.Registration("refused"); return Bad(hint); }
                // A client that asks gets a secret in a reply header; the body stays the bare id every client reads.
                string? secret = Secrets.Wanted(req) ? Secrets.New() : null;
                // A name that looks like a registered one is as taken as the same name.
                int? id = await store.RegisterAsync(name, NameRules.Skeleton(name), f["version"], secret == null ? "" : Secrets.Hash(secret));
                // A null id means the store found the name, or one that looks like it, already
                // taken; bad fields and names that break the rules have been counted as refused
                // above.
                metrics.Registration(id == null ? "name_used" : "accepted");
                if (id == null) return Plain("name is used", 409);
                // The store was given only the hash, so this header is how the client learns the
                // secret itself. It has to be set before the returned result writes the body, and
                // only after the registration has succeeded.
                if (secret != null) req.HttpContext.Response.Headers[PlayerSecret.Header] = secret;
                return Plain(id.Value.ToString(CultureInfo.InvariantCulture));
            }, _ => metrics.Registration("refused")));

        api.MapPost("/player/login.php", (HttpRequest req, GameStore store, Signature sig) =>
            Signed(req, sig, f => [f["userName"], f["id"], f["version"], f["time"]], async f =>
            {
                if (!Checks.Int(f["id"], out int id) || !Checks.Version(f["version"]) || !Checks.Text(f["time"], 64)
                    || !Checks.Int(f["money"], out int money) || !Checks.IntIn(f["replayCount"], 0, int.MaxValue, out int replays))
                    return Bad("bad login fields");
                // Called after the field checks because KnownPlayer also takes one of the player's
                // limited posts; a malformed login costs none.
                if (await KnownPlayer(req, store, id, f["userName"]) is { } refused) return refused;
                await store.LoginAsync(id, money, replays, f["version"]);
                return Plain("login ok");
            }));

        api.MapPost("/uploadMap.php", async (HttpRequest req, GameStore store, Signature sig, ServerOptions o, ServerMetrics metrics) =>
        {
            // The signature may cover the map code or an empty string in its place, and a match
            // with either lets the upload through. The reply is kept in a variable so that the
            // metric below sees each outcome, form and signature refusals included.
            var reply = await SignedAny(req, sig, f => [[f["userName"], f["id"], f["code"], f["salt"]], [f["userName"], f["id"], "", f["salt"]]], async f =>
            {
                if (!Checks.Int(f["id"], out int id) || !Checks.Salt(f["salt"]) || !Checks.Version(f["version"]))
                    return Bad("bad upload fields");
                if (!Checks.IntIn(f["background"], 0, o.MaxBackground, out int background))
                    return Bad($"background must be from 0 to {o.MaxBackground}");
                // -1 means that no currentMap was sent; a sent one must be 0 or more, so the two
                // cannot be confused.
                int currentMap = -1;
                if (f["currentMap"].Length > 0 && !Checks.IntIn(f["currentMap"], 0, int.MaxValue, out currentMap))
                    return Bad("currentMap must be a map id");
                // Code and flags are checked before the player and the salt, so an upload refused
                // for its content spends neither a post nor the salt. The flags need the city
                // count, so the code has to be unfolded first.
                if (MapProblem(f["code"], o, out var cities) is { } problem) return Bad(problem);
                if (FlagsProblem(f["isFullsCode"], cities.Count, out var flags) is { } flagProblem) return Bad(flagProblem);
                if (await KnownPlayer(req, store, id, f["userName"]) is { } refused) return refused;
                if (await UsedSalt(store, o, id, f["salt"]) is { } again) return again;

                // What is stored is built again from the parsed cities and flags, not copied from
                // the text sent. One full city is enough to require version 2.286; a map without
                // any gets 0.
                int newId = await store.InsertMapAsync(new NewMap(id, NameRules.Normalize(f["userName"]), MapCode.BuildCode(cities), cities.Count,
                    MapCode.BoolArrayToString(flags), background, flags.Contains(true) ? FullCityVersion : 0f, f["version"]));
                // A client that knows maps up to 41 gets those from 42 up; one that sent no
                // currentMap gets the first page.
                var newer = currentMap >= 0
                    ? await store.GetFromAsync(currentMap + 1, o.MaxListSize)
                    : await store.GetPageAsync(1, PageSize);
                // the uploaded map is always among them: past the list's cap (more maps since currentMap than
                // it holds) or after a currentMap this server never had, the newest up to it
                if (!newer.Any(m => m.id == newId)) newer = await store.GetRangeAsync(int.MinValue, newId, Math.Max(1, o.MaxListSize));
                return Json(newer);
            });
            // Json sets no status, so an accepted upload shows null here, while refusals carry
            // 400, 403, 409 and the like. An exception in the handler skips the count.
            metrics.MapUpload(reply is IStatusCodeHttpResult { StatusCode: null or 200 });
            return reply;
        });

        api.MapPost("/player/updateCampagin.php", (HttpRequest req, GameStore store, Signature sig) =>
            Signed(req, sig, f => [f["name"], f["id"], f["record"]], async f =>
            {
                // The version is checked although the signature does not cover it, because it is
                // handed to the store with the record.
                if (!Checks.Int(f["id"], out int id) || !Checks.Version(f["version"])) return Bad("bad progress fields");
                if (!Checks.CampaignRecord(f["record"])) return Bad("record must be 19 level stages 0 to 4");
                if (await KnownPlayer(req, store, id, f["name"]) is { } refused) return refused;
                await store.UpdateCampaignAsync(id, f["record"], f["version"]);
                return Plain("progress saved");
            }));

        api.MapPost("/player/uploadScore.php", (HttpRequest req, GameStore store, Signature sig, ServerOptions o, ReplayPlayers players, ServerMetrics metrics) =>
            Signed(req, sig, f => [f["playerName"], f["id"], f["sec"], f["mapID"]], async f =>
            {
                // Counts the reason and hands the reply back unchanged, so each refusal in this
                // handler is one return statement. Refusals before the handler runs are counted by
                // the delegate passed at the end of the route.
                IResult Refused(string reason, IResult reply)
                {
                    metrics.BestTimeRefused(reason);
                    return reply;
                }
                if (!Checks.Int(f["id"], out int id) || !Checks.Int(f["mapID"], out int mapId)
                    || !Checks.Salt(f["salt"]) || !Checks.Version(f["version"]))
                    return Refused(ServerMetrics.Refusal.Fields, Bad("bad score fields"));
                // A battle of 0 seconds is refused; the top end, MaxBattleSeconds, is still
                // allowed.
                if (!Checks.IntIn(f["sec"], 1, o.MaxBattleSeconds, out int sec))
                    return Refused(ServerMetrics.Refusal.Fields, Bad($"sec must be a whole number of seconds from 1 to {o.MaxBattleSeconds}"));
                string replay = f["bestReplay"];
                // The length is tested before the store is asked anything and before the replay is
                // parsed.
                if (replay.Length > o.MaxReplayLength) return Refused(ServerMetrics.Refusal.Replay, Bad("replay is too long"));
                if (await KnownPlayer(req, store, id, f["playerName"]) is { } refused) return Refused(ServerMetrics.Refusal.UnknownPlayer, refused);
                // From here on the salt is spent, so a new try after any later refusal, the 503
                // included, needs a fresh one.
                if (await UsedSalt(store, o, id, f["salt"]) is { } again) return Refused(ServerMetrics.Refusal.SaltReused, again);
                var map = await store.GetMapCodeAsync(mapId);
                if (map == null) return Refused(ServerMetrics.Refusal.NoMap, Plain("no such map", 404));
                // Besides finding problems this yields the compact form of the replay, and that
                // form, not the text sent, is compared with the best replay, judged and stored.
                if (ReplayCheck.Problem(replay, map.CityCount, sec, out string compact) is { } problem)
                    return Refused(ServerMetrics.Refusal.Replay, Bad(problem));
                // The best replay of a map is public: sent under another name it is no win of that player's.
                if (map.BestHolder != id && ReplayCheck.SameMoves(compact, map.BestReplay)) return Refused(ServerMetrics.Refusal.Copied, Bad(CopiedReplay));
                // Taken before the call, so the time measured includes waiting for a turn as well
                // as the judging.
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                // checks wait in turn by address and by player, so a flood from one costs the others one turn
                var verdict = await players.JudgeAsync(map.Code, map.IsFullsCode, compact, sec, req.HttpContext.RequestAborted,
                    req.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "", id);
                // Busy means there is no verdict on the replay, so it is tested before Problem and
                // no judging time is recorded.
                if (verdict.Busy)
                {
                    // In seconds, as the Retry-After header counts; it must be set before the
                    // result is written.
                    req.HttpContext.Response.Headers.RetryAfter = "2";
                    return Refused(ServerMetrics.Refusal.Busy, Plain("busy checking other best times, try again later", 503));
                }
                metrics.JudgeTime(System.Diagnostics.Stopwatch.GetElapsedTime(started));
                if (verdict.Problem is { } foul) return Refused(ServerMetrics.Refusal.Judged, Bad(foul));
                var result = await store.AddScoreAsync(mapId, id, NameRules.Normalize(f["playerName"]), sec, compact);
                // The map was read before the judging, which can take a while, so the store tells
                // again whether it is there.
                if (!result.MapFound) return Refused(ServerMetrics.Refusal.NoMap, Plain("no such map", 404));
                // Place is above 0 only for a time that made the best three. A valid but slower
                // time has no place, yet still counts as accepted and gets a 200 reply.
                metrics.BestTimeAccepted(result.Place);
                return Plain(result.Place > 0 ? "rank " + result.Place.ToString(CultureInfo.InvariantCulture) : "not among the best three");
            }, metrics.BestTimeRefused));

        api.MapPost("/player/uploadPlayOnce.php", (HttpRequest req, GameStore store, Signature sig, ServerOptions o) =>
            Signed(req, sig, f => [f["salt"], f["id"], f["mapID"]], async f =>
            {
                if (!Checks.Int(f["id"], out int id) || !Checks.Int(f["mapID"], out int mapId)
                    || !Checks.Salt(f["salt"]) || !Checks.Version(f["version"]))
                    return Bad("bad play fields");
                // This form's signature covers no player name, so null is passed and the player is
                // known by id, and by secret if there is one.
                if (await KnownPlayer(req, store, id, null) is { } refused) return refused;
                if (await UsedSalt(store, o, id, f["salt"]) is { } again) return again;
                // The store's answer tells whether the map exists; by then the salt has been used
                // in either case.
                return await store.AddPlayAsync(mapId) ? Plain("play counted") : Plain("no such map", 404);
            }));

        // Both advert routes share one handler; the kind is fixed by the route and not read from
        // the form.
        api.MapPost("/player/onClickAds.php", (HttpRequest req, GameStore store, Signature sig, ServerOptions o) => AdReport(req, store, sig, o, "click"));
        api.MapPost("/player/onShownAds.php", (HttpRequest req, GameStore store, Signature sig, ServerOptions o) => AdReport(req, store, sig, o, "shown"));
    }

    static Task<IResult> AdReport(HttpRequest req, GameStore store, Signature sig, ServerOptions o, string kind) =>
        Signed(req, sig, f => [f["userName"], f["id"], f["clickPage"], f["salt"]], async f =>
        {
            if (!Checks.Int(f["id"], out int id) || !Checks.Salt(f["salt"]) || !Checks.Version(f["version"]) || !Checks.Text(f["clickPage"], 32))
                return Bad("bad advert fields");
            if (await KnownPlayer(req, store, id, f["userName"]) is { } refused) return refused;
            // The salt is tried last before the write, so a report refused for its fields or its
            // player leaves it unused.
            if (await UsedSalt(store, o, id, f["salt"]) is { } again) return again;
            await store.AddAdEventAsync(id, kind, f["clickPage"], f["version"]);
            return Plain("advert noted");
        });

    /// <summary>Why a map code cannot be stored, or null with its cities.</summary>
    static string? MapProblem(string code, ServerOptions o, out List<CityInfo> cities)
    {
        // Set first because an out parameter needs a value on each return, so callers get an empty
        // list, not null, from the early refusals.
        cities = new List<CityInfo>();
        if (code.Length == 0) return "map code is empty";
        if (code.Length > MaxMapCodeLength) return "map code is too long";
        if (!code.EndsWith('/')) return "map code must end with /";
        if (!MapCode.TryUnfold(code, out cities, out string reason)) return "map code: " + reason;
        // Counted after unfolding, since the length of the code does not tell how many cities it
        // holds.
        if (cities.Count > o.MaxCities) return $"a map has at most {o.MaxCities} cities";
        foreach (var c in cities)
        {
            // Codes 0 to 4 pass, both ends included; -1 or 5 is refused. The same range holds for
            // the team below.
            if (c.buildingCode is < 0 or > 4) return "map code: unknown building code";
            if (c.colorCode is < 0 or > 4) return "map code: unknown team";
        }
        // only maps the editor can make: on its ground, apart, Red against another team
        return MapRules.Problem(cities);
    }

    /// <summary>Why a full-city code cannot be stored, or null with one flag per city.</summary>
    static string? FlagsProblem(string code, int cityCount, out bool[] flags)
    {
        // Starts with every flag false, so an empty code means no full cities, and a short one
        // leaves the rest false: 3 flags for 5 cities leave the last two unset.
        flags = new bool[cityCount];
        if (code.Length == 0) return null;
        if (!MapCode.TryDecodeFlags(code, out var decoded, out string reason)) return "full-city code: " + reason;
        // Without this test CopyTo would throw on a longer array, and the client would get a
        // server error instead of a reason.
        if (decoded.Length > cityCount) return "full-city code has more flags than the map has cities";
        decoded.CopyTo(flags, 0);
        return null;
    }

    /// <summary>
    /// Null when the id is a registered player (of that name, when one is given) and the request carries
    /// the player's secret when the player has one; else the refusal.
    /// </summary>
    static async Task<IResult?> KnownPlayer(HttpRequest req, GameStore store, int id, string? name)
    {
        // Ids of 0 or less are refused without asking the store.
        var p = id > 0 ? await store.GetPlayerAsync(id) : null;
        if (p == null) return Plain("unknown player", 403);
        // The same reply as for an unknown id. The sent name is normalized first, as it was at
        // registration, so a difference that Normalize removes does not matter.
        if (name != null && p.Name != NameRules.Normalize(name)) return Plain("unknown player", 403);
        // Registration stores an empty hash for a client that did not ask for a secret, and such a
        // player skips this block.
        if (p.SecretHash.Length > 0)
        {
            if (req.Headers[PlayerSecret.Header].Count == 0) return Plain(SecretMissing, 403);
            if (!Secrets.Carries(req, p.SecretHash)) return Plain(SecretWrong, 403);
        }
        // Comes last so that only a request that passed the checks above uses up the player's
        // allowance; a post under the wrong name or secret takes nothing from it. Each call takes
        // a turn, so call this method once per request.
        if (!req.HttpContext.RequestServices.GetRequiredService<PlayerPosts>().TryTake(id))
            return Plain("too many posts for this player; try again in a little while", 429);
        return null;
    }

    public const string CopiedReplay = "this replay is another player's best win of this map";

    /// <summary>Refusals of a post for a player with a secret; the game shows them as they are.</summary>
    public const string SecretMissing = "this player's posts must carry the player's secret";
    public const string SecretWrong = "wrong player secret";

    /// <summary>Null when the salt is new for the player; else the refusal of a request sent again.</summary>
    static async Task<IResult?> UsedSalt(GameStore store, ServerOptions o, int id, string salt) =>
        await store.UseSaltAsync(id, salt, TimeSpan.FromHours(Math.Max(1, o.SaltWindowHours))) ? null : Plain("salt was used", 409);

    /// <summary>
    /// The form's fields by exact name. The client sends both "Money" and "money", so names must not be
    /// folded to one case the way the framework's form collection does.
    /// </summary>
    sealed class Fields(Dictionary<string, string> values)
    {
        /// <summary>
        /// A field that was not sent reads as empty, never null, so handlers can check lengths and
        /// formats directly but cannot tell absent from empty.
        /// </summary>
        public string this[string name] => values.TryGetValue(name, out var v) ? v : "";
    }

    /// <summary>The fields of a url-encoded form, or null with the reason it cannot be read and its status.</summary>
    static async Task<(Fields? Fields, string Problem, int Status)> ReadForm(HttpRequest req)
    {
        // Only the media type is compared, so a charset parameter after it does no harm; the body
        // is read as UTF-8 whatever it says.
        if (!MediaTypeHeaderValue.TryParse(req.ContentType, out var type)
            || !string.Equals(type.MediaType.Value, "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, "expected a form", 400);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // FormReader has limits of its own on the number and size of fields and throws
            // InvalidDataException past them, which ends below as an unreadable form.
            using var reader = new FormReader(req.Body, Encoding.UTF8);
            // A repeated name is refused rather than overwritten, so the signature check and the
            // handler work on one value per field.
            while (await reader.ReadNextPairAsync(req.HttpContext.RequestAborted) is { } pair)
                if (!values.TryAdd(pair.Key, pair.Value)) return (null, "field " + pair.Key + " is given twice", 400);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This case has to stay ahead of the wider catch, which also takes
            // BadHttpRequestException and would answer 400.
            return (null, "request is too large", 413);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // A cancelled read is not among these types, so it passes on to the caller and gets no
            // reply text here.
            return (null, "unreadable form", 400);
        }
        return (new Fields(values), "", 200);
    }

    /// <summary>
    /// The usual case of a single allowed composition, wrapped into a list of one for SignedAny.
    /// </summary>
    static Task<IResult> Signed(HttpRequest req, Signature sig, Func<Fields, string[]> signed, Func<Fields, Task<IResult>> handle,
        Action<string>? refused = null) =>
        SignedAny(req, sig, f => [signed(f)], handle, refused);

    /// <summary>Reads the form, checks the signature against any of the allowed compositions, then handles it.</summary>
    /// <param name="refused">Told the reason when the form or its signature is refused (for the metrics).</param>
    static async Task<IResult> SignedAny(HttpRequest req, Signature sig, Func<Fields, string[][]> compositions, Func<Fields, Task<IResult>> handle,
        Action<string>? refused = null)
    {
        var (f, problem, status) = await ReadForm(req);
        if (f == null)
        {
            refused?.Invoke(ServerMetrics.Refusal.Form);
            return Plain(problem, status);
        }
        // The password field carries the signature; a form without it gives an empty string, which
        // is compared like any other.
        string password = f["password"];
        if (!compositions(f).Any(parts => sig.Matches(password, parts)))
        {
            refused?.Invoke(ServerMetrics.Refusal.Signature);
            return Plain("bad signature", 403);
        }
        // The refused callback is not told about refusals made by the handler, so a handler with
        // metrics has to count its own.
        return await handle(f);
    }

    /// <summary>
    /// A missing parameter gives an empty string. A repeated one is joined with commas, so
    /// page=1&amp;page=2 becomes "1,2" and fails the number check.
    /// </summary>
    static string Query(HttpRequest req, string name) => req.Query[name].ToString();

    /// <summary>
    /// No status is given, which sends 200 but leaves StatusCode null on the result; the upload
    /// metric relies on accepting that null.
    /// </summary>
    static IResult Json<T>(T value) => Results.Text(GameJson.Serialize(value), "application/json; charset=utf-8");

    static IResult Plain(string text, int status = 200) => Results.Text(text, "text/plain; charset=utf-8", statusCode: status);

    static IResult Bad(string text) => Plain(text, 400);
}
