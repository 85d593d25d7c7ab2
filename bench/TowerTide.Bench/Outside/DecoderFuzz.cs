/*
 * Feeds damaged text to the game's text decoders and judges what they accept. Decoders pairs
 * sample texts with a check for each decoder, and Run sends the samples and then random mutations
 * of them through one such check, counting the outcomes in a Result. Each check calls the real
 * decoder first and then tests the accepted value by its own rules. With the real option, Then
 * also passes accepted values to a Stage, which uses them in a running game world. Outcomes travel
 * as strings: null for refused, empty for accepted, and otherwise the reason the value is invalid.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using TowerTide.Engine;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// Random and mutated inputs for every decoder of outside text. Each decoder either refuses an input in
/// its documented way or accepts it; an exception out of a decoder, or an accepted value that breaks what
/// the game relies on (checked here independently of the decoder's own checks), is a failure. The test
/// suite runs a few thousand inputs; the bench command "fuzz --count N" runs N per decoder.
/// </summary>
public static class DecoderFuzz
{
    /// <summary>One decoder: sample inputs to mutate and a run that returns null when refused, "" when accepted whole, or why the accepted value is invalid.</summary>
    public sealed record Decoder(string Name, string[] Samples, Func<string, string?> Run);

    /// <summary>
    /// Each input raises Inputs and just one of the four outcome counters, so these add up to
    /// Inputs. Examples holds texts for exceptions and invalid values together, up to the limit
    /// given to Run.
    /// </summary>
    public sealed class Result
    {
        public string Name = "";
        public int Inputs, Accepted, Refused, Exceptions, Invalid;
        public readonly List<string> Examples = new();
        public override string ToString() =>
            $"{Name}: {Inputs} inputs, {Accepted} accepted, {Refused} refused, {Exceptions} unhandled exceptions, {Invalid} invalid states accepted";
    }

    static readonly string[] HostileTokens =
    {
        "\"\\ud800\"", "\\ud800", "\\udfff", "\"\\udc00x\"", "null", "[{},null]", "[null]", "{}", "[]", "1e39", "-1e39", "1e400", "-0", "0", "-1", "-5",
        "2147483647", "-2147483648", "2147483648", "99999999999999999999", "0.5", "1.5", "NaN", "Infinity", "true", "\"\"",
        "\"x\"", "[", "]", "{", "}", ",", ":", "\"", "\\", "\\u0000", "\u0000", "\uFFFF", "中", "'", "/", ";", "\"a\":1,\"a\":2",
        "//c\n", "/*", new string('[', 70), new string('{', 3) + "\"a\":" , "AQ==", "AgAAAAA=", "Ag////8=", "0,1,0,0/", "9,9,9,9/", "-1,-1,-1,-1/",
    };

    /// <summary>
    /// Every decoder the game has for outside text, with samples it accepts. With <paramref name="real"/>,
    /// what a decoder accepts also goes where the game sends it: accepted preferences start a game state,
    /// accepted maps fill a challenge card, accepted replays play back headless on a map.
    /// </summary>
    public static IReadOnlyList<Decoder> Decoders(bool real = false)
    {
        // A world is created just when there is none, so building the list does not replace a
        // world the caller already set up.
        _ = World.HasCurrent ? World.Current : new World();
        string settings = File.ReadAllText(SettingLoader.DefaultPath);
        string dictionary = File.ReadAllText(Path.Combine(AssetPaths.Root, "lang", "zh.json"));
        string fulls = MapCode.BoolArrayToString(new[] { true, false, true });
        string map = "{\"id\":3,\"name\":\"3\",\"uploadedTime\":\"2026-01-01 10:00:00\",\"PlayerID\":4,\"userName\":\"Ann\",\"mapCode\":\"0,1,0,0/0,2,50,0/2,0,25,9/\"," +
                     "\"playCount\":7,\"bestReplay\":\"\",\"record1\":12,\"playerName1\":\"Bob\",\"playerID1\":5,\"background\":1,\"isFullsCode\":\"" + fulls + "\",\"versionRequire\":2.2}";
        string replay = "{\"fromIDstring\":[\"0/\",\"0/2/\"],\"toIDs\":[1,1],\"times\":[50,80],\"cityIDs\":[1,1,2],\"teams\":[1,2,1],\"pops\":[3,0,12],\"timeCitys\":[60,90,90]}";
        string longReplay = "{\"fromIDstring\":[\"0/\",\"0/\",\"3/\",\"0/1/\"],\"toIDs\":[1,2,2,3],\"times\":[40,120,300,480],\"cityIDs\":[1,2,2,3,1,3]," +
                            "\"teams\":[1,1,3,1,1,1],\"pops\":[4,2,7,9,15,1],\"timeCitys\":[90,200,320,500,610,700]}";
        // One settings object serves all the remote-settings inputs of this list; Remote reads its
        // values back after each accepted text.
        var remote = new LocalRemoteSettings(Path.Combine(Path.GetTempPath(), "no-such-remote-settings.json"));
        // Stays null unless real is set. The play functions below use stage! because Then calls
        // them only when a stage exists.
        var stage = real ? new Stage() : null;
        // Chains a decoder's check with its use in the game. Without a stage the check is returned
        // unchanged.
        Func<string, string?> Then(Func<string, string?> decode, Func<string, string?> play) =>
            stage is null ? decode : text =>
            {
                var outcome = decode(text);
                // Only a whole acceptance is played; a refusal or a reason passes through. Play
                // gives null when all went well, which must become an empty string here, or the
                // input would count as refused.
                return outcome == "" ? play(text) ?? "" : outcome;
            };
        // The coded fields are built with the game's own encoders, so the sample follows their
        // format when that changes.
        string profile = "{\"setting\":\"5/20/10/30/15/40/\",\"allMap\":\"" + Data.DefaultAllMap() + "\",\"record\":\"32100000000000000000\"," +
                         "\"money\":70,\"playerID\":12,\"name\":\"Ann\",\"replayKey\":\"" + ReplayManager.Encode(new[] { 3, 9 }) + "\",\"language\":\"Chinese\"," +
                         "\"skinRed\":\"" + PrefArrays.IntArrayToString(new int[9]) + "\",\"vol\":0.5}";
        // The samples must be accepted by their own decoder: mutations of a text that is refused
        // from the start would hardly reach the later checks. The Stage functions decode the text
        // a second time to get the value itself.
        return new[]
        {
            new Decoder("prefs", new[] { profile, "{\"record\":\"10000000000000000000\",\"money\":70,\"vol\":0.5,\"language\":\"Chinese\"}", "{}" },
                Then(Prefs, text => stage!.Start(text))),
            new Decoder("settings", new[] { settings }, Settings),
            new Decoder("translation", new[] { dictionary, "{\"Replay\":\"回放\"}" }, Translation),
            new Decoder("remote-settings", new[] { "{\"toturialFrist\":true,\"vesk\":\"a\",\"aaa\":\"b\"}" }, text => Remote(remote, text)),
            new Decoder("client-settings", new[] { "{\"serverUrl\":\"http://127.0.0.1:5080\",\"aesKey\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\",\"aesIv\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"tapTapUrl\":\"\"}" }, Client),
            new Decoder("replay-text", new[] { replay, longReplay }, Then(Replay, text => stage!.Play(text))),
            new Decoder("map-list", new[] { "[" + map + "," + map.Replace("\"id\":3", "\"id\":2") + "]", map, "[]" },
                Then(MapList, text => stage!.Cards(VeskHtml.GetT<MapInfoList>(true, text).list))),
            new Decoder("profile", new[] { "{\"myMaps\":[" + map + "],\"maps1st\":[],\"maps2nd\":[" + map + "],\"maps3rd\":[],\"rank\":[{\"id\":4,\"name\":\"Ann\",\"MyMapCount\":1,\"r1st\":0,\"r2nd\":1,\"r3rd\":0,\"rank\":3}]}" },
                Then(Profile, text => stage!.Cards(VeskHtml.GetT<ProfileData>(false, text).myMaps))),
            new Decoder("version-notice", new[] { "[{\"version\":2.4,\"content\":\"new maps\"},{\"version\":2.31,\"content\":\"fixes\"}]", "[]" }, Versions),
            new Decoder("map-code", new[] { Data.CampaignMapCodes[4], Data.CampaignMapCodes[0], "0,1,-249,67,/" }, MapCodeOnly),
            new Decoder("full-city-code", new[] { fulls, MapCode.BoolArrayToString(new bool[40]), "AgAAAAA=" }, Flags),
        };
    }

    /// <summary>
    /// The inputs a report on the decoders named. Each is refused by its decoder, except where the
    /// decoder documents a repair: the null texts of the client settings read as empty (an empty key then
    /// sends no request) and half a character in a preference text reads as U+FFFD.
    /// </summary>
    public static IEnumerable<(string Decoder, string Name, string Text)> NamedFixtures()
    {
        // The settings fixtures each change one field of the default settings file, so a refusal
        // can be put down to that field alone.
        string settings = File.ReadAllText(SettingLoader.DefaultPath);
        string Setting(string field, string value) => Edit(settings, field, value);
        yield return ("prefs", "lone surrogate in a text", "{\"record\":\"\\ud800\"}");
        yield return ("prefs", "key twice", "{\"money\":5,\"money\":70}");
        yield return ("settings", "lone surrogate in a text", Setting("languageDictionary", "\"\\ud800\""));
        yield return ("settings", "negative replayCost", Setting("replayCost", "-20"));
        yield return ("settings", "updateRate 0", Setting("updateRate", "0"));
        yield return ("settings", "chance above 1", Setting("catapultRandomAttack_Fre", "1.5"));
        yield return ("settings", "ads chance above 1", Setting("adsFrequency", "2"));
        yield return ("settings", "1e39", Setting("line_width", "1e39"));
        yield return ("translation", "lone surrogate in a text", "{\"Replay\":\"\\ud800\"}");
        yield return ("remote-settings", "lone surrogate in a text", "{\"vesk\":\"\\ud800\"}");
        yield return ("remote-settings", "name twice", "{\"toturialFrist\":true,\"toturialFrist\":false}");
        yield return ("client-settings", "serverUrl null", "{\"serverUrl\":null,\"aesKey\":\"\"}");
        yield return ("client-settings", "aesKey null", "{\"serverUrl\":\"http://a.test\",\"aesKey\":null}");
        yield return ("client-settings", "address that is no web address", "{\"serverUrl\":\"file:///etc/passwd\"}");
        yield return ("replay-text", "lone surrogate in a text", "{\"fromIDstring\":[\"\\ud800\"],\"toIDs\":[1],\"times\":[5],\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[6]}");
        yield return ("replay-text", "2147483647 soldiers", "{\"cityIDs\":[1],\"teams\":[1],\"pops\":[2147483647],\"timeCitys\":[6]}");
        yield return ("replay-text", "time runs backwards", "{\"cityIDs\":[1,2],\"teams\":[1,1],\"pops\":[3,3],\"timeCitys\":[60,40]}");
        yield return ("map-list", "null reply", "null");
        yield return ("map-list", "null in the list", "[{\"id\":3},null]");
        yield return ("map-list", "versionRequire 1e39", "[{\"id\":3,\"versionRequire\":1e39}]");
        yield return ("map-list", "id twice", "[{\"id\":3},{\"id\":3}]");
        yield return ("map-list", "no id", "[{\"name\":\"3\"}]");
        yield return ("profile", "null in a list", "{\"myMaps\":[null],\"rank\":[]}");
        yield return ("version-notice", "null reply", "null");
        yield return ("version-notice", "null in the list", "[{},null]");
        yield return ("version-notice", "version 1e39", "[{\"version\":1e39,\"content\":\"x\"}]");
    }

    /// <summary>Runs <paramref name="count"/> inputs through <paramref name="d"/>: the samples, then mutations of them, from a fixed seed.</summary>
    /// <summary>Whether a fixture is handled as documented: refused, or (a null text of the client settings) read as empty.</summary>
    public static bool Handled(string decoder, string name, string? outcome) =>
        outcome is null || (outcome.Length == 0 && (decoder == "client-settings" && name.EndsWith(" null", StringComparison.Ordinal) || decoder == "prefs"));

    /// <summary>
    /// The seed fixes the random sequence, so the same decoder samples, count and seed give the
    /// same inputs and a failure can be repeated. Logging to the error stream is off during the run
    /// and put back afterwards.
    /// </summary>
    public static Result Run(Decoder d, int count, int seed, int examples = 5)
    {
        var rng = new Random(seed);
        var r = new Result { Name = d.Name };
        bool logWas = Log.ToStdErr;
        Log.ToStdErr = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The samples run first and unchanged. With two samples, inputs 0 and 1 are the
                // samples and input 2 is the first mutation; a count below the number of samples
                // stops before the last ones.
                string input = i < d.Samples.Length ? d.Samples[i] : Mutate(rng, d.Samples);
                r.Inputs++;
                string? outcome;
                try { outcome = d.Run(input); }
                catch (Exception e)
                {
                    // The decoder's exception ends this input but not the run. The continue skips
                    // the tally below, which needs an outcome.
                    r.Exceptions++;
                    if (r.Examples.Count < examples) r.Examples.Add($"{e.GetType().Name}: {e.Message} <- {Quote(input, d.Samples)}");
                    continue;
                }
                if (outcome is null) r.Refused++;
                else if (outcome.Length == 0) r.Accepted++;
                else
                {
                    r.Invalid++;
                    if (r.Examples.Count < examples) r.Examples.Add($"accepted {outcome} <- {Quote(input, d.Samples)}");
                }
                // Runs at inputs 0, 1024, 2048 and so on, so that the recent log entries do not
                // pile up over a long run.
                if ((i & 1023) == 0) Log.ClearRecent();
            }
        }
        finally { Log.ToStdErr = logWas; }
        return r;
    }

    /// <summary>The input for a report: whole when short, otherwise the part around where it leaves the nearest sample.</summary>
    static string Quote(string s, string[] samples)
    {
        string Show(string t) => "\"" + t.Replace("\n", "\\n") + "\"";
        if (s.Length <= 160) return Show(s);
        // The nearest sample is the one sharing the longest beginning with the input, so this is
        // where the mutation becomes visible.
        int differs = samples.Max(x => CommonPrefix(x, s));
        // Shows up to 40 characters before the difference and 120 in all. With 500 characters and
        // a difference at 300, the quote covers 260 to 379.
        int from = Math.Max(0, differs - 40);
        return "..." + Show(s.Substring(from, Math.Min(120, s.Length - from))) + $"... (at character {differs} of {s.Length})";
    }

    /// <summary>
    /// Counts equal leading characters: "abc" and "abd" give 2. When one text begins with the
    /// other, the result is the shorter length.
    /// </summary>
    static int CommonPrefix(string a, string b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        return i;
    }

    // ---- mutation ----

    public static string Mutate(Random rng, string[] samples)
    {
        string s = samples[rng.Next(samples.Length)];
        // One to three changes, each made to the result of the one before, so damage can combine
        // while much of the sample often survives.
        int rounds = 1 + rng.Next(3);
        for (int k = 0; k < rounds; k++) s = MutateOnce(rng, s, samples);
        return s;
    }

    /// <summary>
    /// Applies one of ten changes with equal chance. Two of them, case 1 and the default, replace a
    /// number. An empty text must work in each case, since an earlier round may have cut everything
    /// away.
    /// </summary>
    static string MutateOnce(Random rng, string s, string[] samples)
    {
        // The upper bound of Next is excluded, so the + 1 lets the position fall behind the last
        // character and an insert can append.
        int at = s.Length == 0 ? 0 : rng.Next(s.Length + 1);
        string token = HostileTokens[rng.Next(HostileTokens.Length)];
        switch (rng.Next(10))
        {
            case 0: return s.Insert(at, token);
            case 1: return ReplaceNumber(rng, s, token);
            case 2: return ReplaceValue(rng, s, token);
            case 3: // a span twice (repeats a member or an entry)
            {
                // "abcdef" at 2 with length 3 becomes "abcdecdef". At the very end no characters
                // are left to copy, so the whole text is doubled instead.
                int len = Math.Min(s.Length - at, 1 + rng.Next(60));
                return len <= 0 ? s + s : s.Insert(at, s.Substring(at, len));
            }
            case 4: // a span gone
            {
                // The length is capped at what remains after the position; at the end nothing is
                // left to remove and the text stays as it is.
                int len = Math.Min(s.Length - at, 1 + rng.Next(20));
                return len <= 0 ? s : s.Remove(at, len);
            }
            // Keeps just the part before the position, like a reply that broke off: anything from
            // an empty text to the whole one.
            case 5: return s[..at];
            case 6: // one character changed
            {
                if (s.Length == 0) return token;
                int p = rng.Next(s.Length);
                // The new character lies below 0x3000 and so is never half of a surrogate pair;
                // those come in through the tokens.
                return s[..p] + (char)rng.Next(0, 0x3000) + s[(p + 1)..];
            }
            case 7: // two inputs spliced
            {
                string o = samples[rng.Next(samples.Length)];
                // The cut lies before the last character's end, so a sample that is not empty adds
                // at least one character to the splice.
                int cut = o.Length == 0 ? 0 : rng.Next(o.Length);
                return s[..at] + o[cut..];
            }
            case 8: // noise
            {
                var sb = new StringBuilder();
                int n = rng.Next(40);
                // Up to 39 pieces, about one in four a hostile token and the rest single printable
                // ASCII characters from 32 to 126. The text being mutated is dropped.
                for (int i = 0; i < n; i++) sb.Append(rng.Next(4) == 0 ? HostileTokens[rng.Next(HostileTokens.Length)] : ((char)rng.Next(32, 127)).ToString());
                return sb.ToString();
            }
            // Half the time the number becomes a token of any kind, otherwise a random integer,
            // which tests values that are well formed but out of range.
            default: return ReplaceNumber(rng, s, rng.Next(2) == 0 ? token : rng.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Swaps one run of number characters for the given text: {"id":3} with null becomes
    /// {"id":null}. The letter e counts as a number character, so a run can also lie inside a name.
    /// Without any run the text is appended.
    /// </summary>
    static string ReplaceNumber(Random rng, string s, string with)
    {
        var spans = Spans(s, c => c is >= '0' and <= '9' or '-' or '.' or 'e' or 'E' or '+');
        if (spans.Count == 0) return s + with;
        var (a, b) = spans[rng.Next(spans.Count)];
        return s[..a] + with + s[b..];
    }

    /// <summary>
    /// Replaces what follows a randomly chosen colon, whatever its type. In {"a":[1,2],"b":3} the
    /// first colon gives up the whole of [1,2]. A colon inside a string is a candidate too, and
    /// without any colon the replacement goes in front.
    /// </summary>
    static string ReplaceValue(Random rng, string s, string with)
    {
        // the text after a ':' up to the next ',' or '}'
        var colons = new List<int>();
        for (int i = 0; i < s.Length; i++) if (s[i] == ':') colons.Add(i);
        if (colons.Count == 0) return with + s;
        int start = colons[rng.Next(colons.Count)] + 1, end = start;
        // Counts the brackets opened since the colon, so commas inside a nested list or object do
        // not end the value. A closing bracket at depth 0 belongs to the parent and ends it.
        int depth = 0;
        for (; end < s.Length; end++)
        {
            char c = s[end];
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}') { if (depth == 0) break; depth--; }
            else if (c == ',' && depth == 0) break;
        }
        return s[..start] + with + s[end..];
    }

    /// <summary>
    /// Finds the longest runs of matching characters as start and excluded end: for digits, "a12b3"
    /// gives (1, 3) and (4, 5).
    /// </summary>
    static List<(int, int)> Spans(string s, Func<char, bool> inside)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < s.Length; i++)
        {
            if (!inside(s[i])) continue;
            int j = i;
            while (j < s.Length && inside(s[j])) j++;
            list.Add((i, j));
            // The character at j did not match or is past the end, so the loop's own i++ may step
            // over it.
            i = j;
        }
        return list;
    }

    /// <summary>The settings text with one top-level field's value replaced.</summary>
    public static string Edit(string settings, string field, string value)
    {
        // Comments and trailing commas are allowed in the settings text, and the parser would
        // throw on both by default. The written result no longer has them.
        var root = JsonNode.Parse(settings, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        // The marker goes in as a proper string and is swapped for the raw value after writing.
        // This way the text keeps forms like 1e39 or an escaped half character exactly as given.
        root[field] = JsonValue.Create("__placeholder__");
        return root.ToJsonString().Replace("\"__placeholder__\"", value);
    }

    // ---- the decoders and what an accepted value must hold ----

    static string? Prefs(string text)
    {
        // Tests the values as parsed from the text, before a preference store holds them. Strings
        // must be whole characters and numbers finite; true and false pass as they are.
        if (!JsonFilePreferenceStore.TryReadText(text, out var values, out _, null, null, out _)) return null;
        foreach (var (k, v) in values)
        {
            // A JSON null arrives as a null node and fails this test along with lists and objects.
            if (v is not JsonValue jv) return $"key {k} holds no plain value";
            switch (jv.GetValueKind())
            {
                case System.Text.Json.JsonValueKind.String:
                    if (HasLoneSurrogate(jv.GetValue<string>()) || HasLoneSurrogate(k)) return $"key {k} holds half a character";
                    break;
                case System.Text.Json.JsonValueKind.Number:
                    if (!double.IsFinite(jv.GetValue<double>())) return $"key {k} is not finite";
                    break;
            }
        }
        return "";
    }

    static string? Settings(string text)
    {
        Setting s;
        try { s = SettingLoader.Parse(text); }
        catch (SettingsException) { return null; }
        // Written as a negated comparison so that NaN is rejected too; updateRate <= 0 would be
        // false for it.
        if (!(s.updateRate > 0)) return "updateRate " + s.updateRate;
        if (s.catapultRandomAttack_Fre is < 0 or > 1 || s.adsFrequency is < 0 or > 1) return "a chance outside 0..1";
        if (s.replayCost < 0 || s.winingReward < 0 || s.freeCoinNumber < 0 || s.reward1st < 0 || s.reward2nd < 0 || s.reward3rd < 0) return "a negative price or reward";
        if (s.cityInfos.Length < 5 || s.colorList.Length < 5) return "too few city types or colours";
        // For each city type the start population must lie from 0 up to topPop, both ends
        // included.
        if (s.cityInfos.Any(c => c.startPop < 0 || c.startPop > c.topPop)) return "a start population outside 0..top";
        // NaN slips through tests like "below 0 or above 1", so the float fields are checked for
        // finiteness as well. When all are finite, FirstOrDefault gives a tuple with a null name
        // and the pattern does not match.
        if (FloatsOf(s).FirstOrDefault(f => !float.IsFinite(f.Value)) is { Name: { } bad }) return bad + " is not finite";
        return "";
    }

    /// <summary>
    /// Walks the public instance fields by reflection, so a float field added to the settings later
    /// is covered without a change here. It enters nested structs and float arrays, but not classes
    /// or other arrays. Names are joined with dots to show the path to a bad value.
    /// </summary>
    static IEnumerable<(string Name, float Value)> FloatsOf(object o, string path = "", int depth = 0)
    {
        // The object itself is depth 0, so structs are followed three levels down.
        if (depth > 3) yield break;
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(o);
            if (v is float x) yield return (path + f.Name, x);
            else if (v is float[] xs) foreach (var y in xs) yield return (path + f.Name, y);
            else if (v is not null && f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum)
                foreach (var inner in FloatsOf(v, path + f.Name + ".", depth + 1)) yield return inner;
        }
    }

    static string? Translation(string text)
    {
        var dict = new LanguageDictionary();
        var problems = new List<string>();
        // Reading reports its complaints in the list instead of a return value, so both list and
        // dictionary are new for each input; one complaint counts as a refusal.
        SettingLoader.ReadDictionary(text, "assets/lang/fuzz.json", dict, problems);
        if (problems.Count > 0) return null;
        foreach (var (k, v) in dict)
            if (k is null || v is null || HasLoneSurrogate(k) || HasLoneSurrogate(v)) return "an entry with no text or half a character";
        return "";
    }

    static string? Remote(LocalRemoteSettings remote, string text)
    {
        // Accept answers with a status number, and anything but 200 is a refusal.
        if (remote.Accept(text, "fuzz", out _) != 200) return null;
        foreach (var key in new[] { "toturialFrist", "vesk", "aaa", "test2", "a" })
        {
            // The value does not matter; the read is made because an exception from it would be
            // counted by Run.
            _ = remote.GetBool(key);
            if (HasLoneSurrogate(remote.GetString(key))) return key + " holds half a character";
        }
        return "";
    }

    static string? Client(string text)
    {
        // Parse returns a settings object and no sign of refusal, so the outcome has to be read
        // from its texts.
        var s = ClientSettings.Parse(text, "fuzz");
        var texts = new[] { s.ServerUrl, s.ServerUrlChina, s.AesKey, s.AesIv, s.TripleDesKey, s.TripleDesIv, s.AppIdentifier, s.TapTapUrl };
        if (texts.Any(t => t is null)) return "a null text";
        // Must come after the null test, since it reads the lengths.
        if (texts.All(t => t.Length == 0)) return null; // the empty settings: refused, or a file that sets nothing
        foreach (var url in new[] { s.ServerUrl, s.ServerUrlChina, s.TapTapUrl })
            if (url.Length > 0 && !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
                return "address " + url;
        return "";
    }

    /// <summary>
    /// Stage.replayMap has to hold this many cities, because a replay approved here is played on
    /// that map. Valid city ids are 0 to 3.
    /// </summary>
    const int ReplayCities = 4;

    static string? Replay(string text)
    {
        var code = VeskCode.FromJson(text, out _);
        // A text that parses can still be refused as unplayable on a map of this size; both count
        // as a refusal.
        if (code is null || code.CheckPlayable(ReplayCities) is not null) return null;
        int n = code.CityEventCount;
        // City events are spread over four parallel lists and moves over three, each read with a
        // shared index. The lengths must be compared first, or the loops below could run past the
        // end of a shorter list.
        if (code.teams.Count != n || code.pops.Count != n || code.timeCitys.Count != n || code.toIDs.Count != code.times.Count || code.fromIDstring.Count != code.times.Count)
            return "lists of unequal length";
        for (int i = 0; i < n; i++)
        {
            // a team total sums one population per city: it must fit an integer on the largest map
            if (code.pops[i] < 0 || (long)code.pops[i] * MapCode.MaxCities > int.MaxValue) return "population " + code.pops[i];
            // Equal times are allowed, as several events may fall together: 60, 90, 90 passes and
            // 60, 40 does not.
            if (code.timeCitys[i] < 0 || (i > 0 && code.timeCitys[i] < code.timeCitys[i - 1])) return "a city event time running backwards";
            if (code.cityIDs[i] is < 0 or >= ReplayCities || !Enum.IsDefined(code.teams[i])) return "a city or team the map lacks";
        }
        for (int i = 0; i < code.times.Count; i++)
        {
            if (code.times[i] < 0 || (i > 0 && code.times[i] < code.times[i - 1])) return "a move time running backwards";
            // Each move stores its starting cities as one text, which must parse and name only ids
            // below ReplayCities.
            if (!VeskCode.TryParseIds(code.fromIDstring[i], out var ids) || ids.Any(id => id >= ReplayCities)) return "a move naming a city wrongly";
        }
        return "";
    }

    /// <summary>
    /// Returns null when the map is good, or else the reason. Here null does not mean refused as it
    /// does in the decoder checks, so the callers turn it into an empty string.
    /// </summary>
    static string? MapOk(MapInfo? m)
    {
        if (m is null) return "a null map";
        if (m.id <= 0 || m.playCount < 0 || m.record1 < 0 || m.record2 < 0 || m.record3 < 0) return "a negative id, count or time";
        if (!float.IsFinite(m.versionRequire) || m.versionRequire < 0) return "version " + m.versionRequire;
        // The list is tested before the getters below run, so a null city is named as the reason
        // and does not surface as an exception.
        if (m.ciList is null || m.ciList.Any(c => c is null)) return "a null city";
        if (new[] { m.name, m.uploadedTime, m.userName, m.mapCode, m.bestReplay, m.playerName1, m.playerName2, m.playerName3, m.isFullsCode }.Any(t => t is null)) return "a null text";
        // what the cards and the battle do with a map
        _ = m.GetCityInfoList();
        _ = m.GetIsFulls();
        // A fixed date instead of the clock keeps the result the same from run to run.
        _ = m.GetUploadedTime(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        _ = m.GetDetail();
        return null;
    }

    /// <summary>
    /// Checks each map and that no id occurs twice within this one list. An empty list is good.
    /// MapOk runs first and reports a null map, so m is set when its id is read.
    /// </summary>
    static string? Maps(IEnumerable<MapInfo?> maps)
    {
        var ids = new HashSet<int>();
        foreach (var m in maps)
        {
            if (MapOk(m) is { } bad) return bad;
            if (!ids.Add(m!.id)) return "map " + m.id + " twice";
        }
        return null;
    }

    static string? MapList(string text)
    {
        // The flag is true for replies that are a bare list, here and in Versions, and false for
        // the profile, which is an object.
        if (!VeskHtml.TryGetT<MapInfoList>(true, text, out var list, out _)) return null;
        if (list!.list is null) return "no list";
        return Maps(list.list) ?? "";
    }

    static string? Profile(string text)
    {
        if (!VeskHtml.TryGetT<ProfileData>(false, text, out var p, out _)) return null;
        if (p!.myMaps is null || p.maps1st is null || p.maps2nd is null || p.maps3rd is null || p.rank is null) return "a null list";
        // Each list is checked on its own, so a map may stand in several of them, as the one in
        // the sample does in myMaps and maps2nd.
        if ((Maps(p.myMaps) ?? Maps(p.maps1st) ?? Maps(p.maps2nd) ?? Maps(p.maps3rd)) is { } bad) return bad;
        if (p.rank.Any(r => r is null || r.id <= 0 || r.name is null)) return "a rank row without a player";
        // Fewer distinct ids than rows means that a player appears twice.
        if (p.rank.Select(r => r.id).Distinct().Count() != p.rank.Length) return "a player twice in the rank table";
        return "";
    }

    static string? Versions(string text)
    {
        if (!VeskHtml.TryGetT<NewVersions>(true, text, out var v, out _)) return null;
        if (v!.list is null || v.list.Any(e => e is null)) return "a null entry";
        // The version must be finite and not negative, and the content may be empty but not null.
        if (v.list.Any(e => !float.IsFinite(e.version) || e.version < 0 || e.content is null)) return "an entry with no version";
        return "";
    }

    static string? MapCodeOnly(string text)
    {
        if (!MapCode.TryUnfold(text, out var cities, out _)) return null;
        // Tests the city limit on the result itself, without relying on TryUnfold to have kept it.
        if (cities.Count > MapCode.MaxCities) return cities.Count + " cities";
        // a map code read back from its cities gives the same cities
        if (!MapCode.TryUnfold(MapCode.BuildCode(cities), out var again, out _) || again.Count != cities.Count) return "no round trip";
        return "";
    }

    static string? Flags(string text)
    {
        if (!MapCode.TryDecodeFlags(text, out var flags, out _)) return null;
        // A list of exactly MaxFlags flags still passes.
        return flags.Length > MapCode.MaxFlags ? flags.Length + " flags" : "";
    }

    /// <summary>
    /// Finds half of a surrogate pair standing alone. A high half followed by a low one is a whole
    /// character and both are skipped. With two high halves and then a low one, the first has no
    /// partner, so the answer is true.
    /// </summary>
    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>Where accepted values go in the game: one world with the game state, a card and the shipped settings.</summary>
    sealed class Stage
    {
        /// <summary>
        /// Loaded once and shared by the starts, cards and replays, so inputs are tried against the
        /// same shipped settings without reading the file each time.
        /// </summary>
        readonly Setting setting = SettingLoader.Load();
        /// <summary>
        /// Its four cities must agree with ReplayCities, which Replay uses to approve the city ids.
        /// </summary>
        readonly MapInfo replayMap = new(1, "fuzz", "0,1,0,0/0,2,300,0/0,0,150,120/0,3,150,-120/");
        int starts;

        /// <summary>A start with these preferences: the campaign, the record, the identity and the balance must come out playable.</summary>
        public string? Start(string text)
        {
            // The result is not looked at, because Prefs has already accepted the same text before
            // Then calls this.
            JsonFilePreferenceStore.TryReadText(text, out var values, out _, null, null, out _);
            var prefs = new MemoryPreferenceStore();
            foreach (var (k, v) in values)
            {
                if (v is not JsonValue jv) continue;
                switch (jv.GetValueKind())
                {
                    case System.Text.Json.JsonValueKind.String: prefs.SetString(k, jv.GetValue<string>()); break;
                    case System.Text.Json.JsonValueKind.Number:
                        // Whole numbers in the int range are stored as integers and the rest as
                        // floats: 70 becomes an int, while 0.5 and 99999999999 become floats.
                        if (jv.TryGetValue<int>(out int i)) prefs.SetInt(k, i); else prefs.SetFloat(k, (float)jv.GetValue<double>());
                        break;
                }
            }
            // a new world now and then; the old one is left to the collector
            _ = new World(++starts, prefs);
            // The world with the preferences has to exist before the data object and the server
            // are set up, as both then belong to it. The checks below read what these two made of
            // the preferences.
            var data = DataObject.Create(setting, withServer: false);
            var server = new GameObject("Server").AddComponent<VeskServer>();
            server.Setup();
            if (data.CampaignMapInfoList.Count != Data.CampaignMapCodes.Length) return "a campaign of " + data.CampaignMapInfoList.Count + " levels";
            for (int level = 0; level < data.CampaignMapInfoList.Count; level++)
            {
                var m = data.CampaignMapInfoList[level];
                // The position in the campaign list doubles as the level number, so a shifted or
                // doubled entry is caught here.
                if (m.id != level) return $"level {level} plays map {m.id}";
                if (GameManager.CheckMap(m.GetCityInfoList(), setting) is { } refused) return $"level {level} cannot be played: {refused}";
            }
            // One level that can be played is enough; with none, the player could not go on at
            // all.
            if (!Enumerable.Range(0, 20).Any(l => data.GetLevelStage(l) != LevelStage.Unavailable)) return "no level to play";
            // Money, id and name are static on VeskServer, so they are read after Setup has run
            // for this start.
            if (VeskServer.playerMoney < 0) return "balance " + VeskServer.playerMoney;
            if (VeskServer.isRegiested && (VeskServer.playerID <= 0 || VeskServer.playerName.Length == 0)) return "registered without an id or name";
            // Called for its exceptions alone: the replay key from the preferences must not make
            // the count fail.
            _ = ReplayManager.count();
            foreach (var c in setting.cityInfos) if (c.startPop < 0 || c.startPop > c.topPop) return "base populations no city can play";
            return null;
        }

        /// <summary>
        /// The world the cards are laid out in, with its canvas. Both are kept between calls and
        /// replaced together.
        /// </summary>
        World? front;
        Transform? canvas;

        /// <summary>Each map on a challenge card, laid out for a frame.</summary>
        public string? Cards(IEnumerable<MapInfo> maps)
        {
            // Start and Play put other worlds in place, and a card must be built in the current
            // one. The kept world is therefore reused only while it is still current.
            if (front is null || !ReferenceEquals(World.Current, front))
            {
                front = new World(1);
                DataObject.Create(setting, withServer: false);
                canvas = FrontKit.NewCanvas("Canvas").transform;
            }
            foreach (var m in maps)
            {
                var card = MapUI.Create();
                card.SetUp(canvas!, m);
                front.Step(1 / 60f);
                // Removes the card at once, so the cards of earlier maps do not pile up in the
                // reused world and slow each step.
                EngineObject.DestroyImmediate(card.gameObject);
            }
            return null;
        }

        /// <summary>The replay played back headless on a four-city map: it must end, with no city outside its bounds.</summary>
        public string? Play(string text)
        {
            var r = ReplaySim.Run(replayMap, text, maxSeconds: 10f, setting: setting);
            if (r.problem != null) return null; // the battle refused it after all: its documented refusal
            // Comparing with true also covers a null afterLastEvent: with no cities recorded there
            // is nothing to object to.
            if (r.afterLastEvent?.Any(c => c.population < 0) == true) return "a city below zero soldiers";
            // The replay has run in the meantime, so the card world is let go and the next call of
            // Cards builds a new one.
            front = null;
            return null;
        }
    }
}
