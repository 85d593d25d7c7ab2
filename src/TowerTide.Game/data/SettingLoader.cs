/*
 * Turns the settings text into a Setting in stages, and a stage runs only when the one before
 * found nothing wrong. Load reads the file; Parse walks the JSON against the record types by
 * reflection, deserializes it with the private converters, checks counts, ranges and names, and
 * finally fills the translation dictionary from its own files. The checking methods share one list
 * of problem texts and go on after a fault, so a single SettingsException can report many.
 * ReadDictionary also works alone, on a text, dictionary and list that the caller supplies.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TowerTide.Game;

/// <summary>The settings file is missing or wrong; the message names the file and the field.</summary>
public sealed class SettingsException : Exception
{
    /// <summary>
    /// The same texts the message joins one per line, kept apart for callers that want them singly.
    /// The list is held as given, not copied.
    /// </summary>
    public readonly IReadOnlyList<string> problems;

    public SettingsException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems)) { this.problems = problems; }
}

/// <summary>
/// Reads assets/settings.json into <see cref="Setting"/>. Every public field of the records must be in the
/// file with a value of its kind; names of templates, pictures and sounds must be known to the game; the
/// translation dictionary is read from the file the settings name under assets/.
/// </summary>
public static class SettingLoader
{
    public const string FileName = "settings.json";

    /// <summary>How the file is named in messages.</summary>
    public const string DisplayName = "assets/settings.json";

    /// <summary>
    /// Worked out anew at each read, so it follows AssetPaths.Root rather than a value stored at
    /// type start.
    /// </summary>
    public static string DefaultPath => Path.Combine(AssetPaths.Root, FileName);

    /// <summary>
    /// One shared instance, because the serializer caches its type data per options object. It
    /// becomes read-only at first use, so converters must be added in CreateOptions and not later.
    /// </summary>
    static readonly JsonSerializerOptions options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        // The records keep their data in public fields, which the serializer skips unless
        // IncludeFields is set; without it a Setting would come back holding only its defaults.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        // With integers refused, an enum can be given by name only, so renumbering an enum cannot
        // silently change what a settings file means.
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        o.Converters.Add(new TemplateConverter());
        o.Converters.Add(new PictureConverter());
        o.Converters.Add(new ClipConverter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new DictionaryPathConverter());
        return o;
    }

    /// <summary>Loads and checks the settings; throws <see cref="SettingsException"/> naming every problem found.</summary>
    public static Setting Load(string? path = null, string? displayName = null)
    {
        // The path is settled first, so a null path and the default path given outright both show
        // as the short display name; another path shows as itself unless the caller names it.
        path ??= DefaultPath;
        displayName ??= path == DefaultPath ? DisplayName : path;
        if (!OutsideJson.TryReadFile(path, out var text, out var fault))
            throw new SettingsException(new[] { $"{displayName}: {fault}" });
        return Parse(text, displayName);
    }

    /// <summary>Checks and reads settings text; <paramref name="displayName"/> is the file name used in messages.</summary>
    public static Setting Parse(string json, string displayName = DisplayName)
    {
        var problems = new List<string>();
        // A syntax fault ends the work at once with a single problem, since there is no tree left
        // to walk.
        if (!OutsideJson.TryParse(json, out var parsed, out var fault, JsonReadRules.HandwrittenSettings))
            throw new SettingsException(new[] { $"{displayName}: {fault}" });

        // The document holds pooled memory, so it is disposed on the throwing ways out too. The
        // returned Setting consists of objects of its own and outlives it.
        using (var doc = parsed!)
        {
            Check(doc.RootElement, typeof(Setting), "", problems);
            // Must come before Deserialize, which does not complain about a missing field: it
            // would leave the initial value in a class, or zero in a struct such as CitySetting.
            if (problems.Count > 0) throw new SettingsException(problems.Select(p => $"{displayName}: {p}").ToList());

            Setting s;
            // Catches what passed the structure check but still cannot be read. Only decode faults
            // are turned into a SettingsException; the filter lets other exceptions through
            // unchanged.
            try { s = doc.RootElement.Deserialize<Setting>(options)!; }
            catch (Exception e) when (OutsideJson.IsDecodeFault(e))
            {
                throw new SettingsException(new[] { $"{displayName}: field {FieldPath((e as JsonException)?.Path)} is not readable: {FirstSentence(e.Message)}" });
            }

            CheckContent(s, problems);
            // Translation files are read only for settings that are otherwise in order, so their
            // faults show up once the settings' own are cured.
            if (problems.Count == 0) LoadDictionary(s.languageDictionary, problems);
            // Problems inside a translation file already start with that file's "assets/..." name
            // and keep it; the rest start with "field" and get the settings file's name in front.
            // A new problem text must follow one of these two forms.
            if (problems.Count > 0) throw new SettingsException(problems.Select(p => p.StartsWith("assets/", StringComparison.Ordinal) ? p : $"{displayName}: {p}").ToList());
            return s;
        }
    }

    // ---- structure: every field present, of its kind ----

    static void Check(JsonElement e, Type t, string path, List<string> problems)
    {
        // Walks element and type side by side, with path naming the spot, as in
        // "cityInfos[2].topPop"; it is empty at the root. The branch order matters: types written
        // as a text or a short list, such as Template, Color and Vector3, must be matched before
        // the last branch, which would demand an object with their fields.
        string where = path.Length == 0 ? "the file" : $"field {path}";
        if (t == typeof(int))
        {
            // TryGetInt32 refuses 1.5 and also 3000000000, which is beyond an int. The kind is
            // tested first because the call throws on an element that is not a number.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)) problems.Add($"{where} must be a whole number");
        }
        else if (t == typeof(float))
        {
            // 1e39 is valid JSON but too large for a float and reads as infinity, so the finite
            // test turns it away. Later range checks can therefore count on finite values.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) problems.Add($"{where} must be a number");
        }
        else if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) problems.Add($"{where} must be true or false");
        }
        else if (t == typeof(string))
        {
            // A JSON null has a kind of its own and fails here, so texts in a checked Setting are
            // not null, though they may be empty.
            if (e.ValueKind != JsonValueKind.String) problems.Add($"{where} must be a text");
        }
        else if (t == typeof(Template) || t == typeof(Picture) || t == typeof(AudioClip) || t == typeof(LanguageDictionary))
        {
            // Only the written form is tested here. Whether the game knows the name is left to
            // CheckContent, and the dictionary's path to LoadDictionary.
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) problems.Add($"{where} must be a name");
        }
        else if (t == typeof(TowerTide.Engine.Color))
        {
            if (e.ValueKind != JsonValueKind.String || TowerTide.Engine.Color.FromHex(e.GetString()) is null)
                problems.Add($"{where} must be a colour written #RRGGBB or #RRGGBBAA");
        }
        else if (t == typeof(Vector3))
        {
            // The length is tested before the items, and the kind before both, because the array
            // calls throw on an element of another kind.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3
                || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
                problems.Add($"{where} must be three numbers [x, y, z]");
        }
        else if (t.IsEnum)
        {
            // The comparison is case-sensitive and thus stricter than the enum converter, which
            // also takes a name in other letter case.
            if (e.ValueKind != JsonValueKind.String || !Enum.GetNames(t).Contains(e.GetString()))
                problems.Add($"{where} must be one of {string.Join(", ", Enum.GetNames(t))}");
        }
        else if (t.IsArray)
        {
            // Returns at once because EnumerateArray throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array) { problems.Add($"{where} must be a list"); return; }
            int i = 0;
            // A fault in one item does not stop the loop, so one run names the bad entries of a
            // whole list. An empty list passes; where entries are needed, CheckContent says so.
            foreach (var item in e.EnumerateArray()) Check(item, t.GetElementType()!, $"{path}[{i++}]", problems);
        }
        else
        {
            if (e.ValueKind != JsonValueKind.Object) { problems.Add($"{where} must be an object {{ ... }}"); return; }
            // Only public instance fields count, so constants and properties are passed over.
            // Adding a public field to a record makes it required in the file without a change
            // here. Names in the file that match no field are not reported.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Marking a field JsonIgnore is the way to add one that the file need not hold.
                if (f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                string fp = path.Length == 0 ? f.Name : $"{path}.{f.Name}";
                // The lookup is case-sensitive, so "toppop" does not stand for topPop and the
                // field counts as missing.
                if (!e.TryGetProperty(f.Name, out var v)) { problems.Add($"field {fp} missing"); continue; }
                Check(v, f.FieldType, fp, problems);
            }
        }
    }

    // ---- content: counts, ranges, names the game knows ----

    static void CheckContent(Setting s, List<string> problems)
    {
        // Setting.City indexes cityInfos by city type, so a short list would fail in the middle of
        // play. Only the minimum is enforced; extra entries are accepted and still checked below.
        int types = Enum.GetValues<CityType>().Length, teams = Enum.GetValues<Team>().Length;
        if (s.cityInfos.Length < types) problems.Add($"field cityInfos holds {s.cityInfos.Length} entries; one per city type ({types}) is needed");
        if (s.colorList.Length < teams) problems.Add($"field colorList holds {s.colorList.Length} colours; one per team ({teams}) is needed");
        for (int i = 0; i < s.cityInfos.Length; i++)
        {
            var c = s.cityInfos[i];
            if (c.topPop <= 0) problems.Add($"field cityInfos[{i}].topPop must be above 0");
            // Both ends are allowed: with topPop 20, startPop may be 0 or 20, but not 21.
            if (c.startPop < 0 || c.startPop > c.topPop) problems.Add($"field cityInfos[{i}].startPop must be between 0 and topPop");
        }
        if (s.min_tower_pop < 0) problems.Add("field min_tower_pop must not be negative");
        if (s.defendTowerData.gap <= 0) problems.Add("field defendTowerData.gap must be above 0");
        if (s.defendTowerData.bulletSpeed <= 0) problems.Add("field defendTowerData.bulletSpeed must be above 0");
        if (s.catapultData.bulletSpeed <= 0) problems.Add("field catapultData.bulletSpeed must be above 0");
        if (s.catapultData.loadingTime <= 0) problems.Add("field catapultData.loadingTime must be above 0");
        if (s.catapultData.throwTime <= 0) problems.Add("field catapultData.throwTime must be above 0");
        if (s.catapultData.rotateSpeed <= 0) problems.Add("field catapultData.rotateSpeed must be above 0");
        if (s.backgrounds.Length == 0) problems.Add("field backgrounds is empty; maps need at least background 0");

        // numbers the game plays with: a chance is a fraction, a price or reward is never negative
        Fraction(s.catapultRandomAttack_Fre, "catapultRandomAttack_Fre", problems);
        Fraction(s.adsFrequency, "adsFrequency", problems);
        // Written as a negation so that NaN would fail as well; NaN <= 0 is false and would slip
        // through.
        if (!(s.updateRate > 0)) problems.Add("field updateRate must be above 0 (seconds between population steps)");
        // Pairs each value with its field name so that one bound serves them all. Counts and
        // damage share the bound meant for coins.
        foreach (var (value, field) in new[] { (s.replayCost, "replayCost"), (s.freeCoinNumber, "freeCoinNumber"), (s.reward1st, "reward1st"),
                     (s.reward2nd, "reward2nd"), (s.reward3rd, "reward3rd"), (s.winingReward, "winingReward"), (s.min_pop_sound, "min_pop_sound"),
                     (s.defendTowerData.damage, "defendTowerData.damage"), (s.catapultData.damage, "catapultData.damage") })
            Coins(value, field, problems);
        // These have no upper bound, and zero is accepted.
        foreach (var (value, field) in new[] { (s.Model_stop_distance, "Model_stop_distance"), (s.line_width, "line_width"),
                     (s.UI_CastleScale, "UI_CastleScale"), (s.defendTowerData.range, "defendTowerData.range"), (s.catapultData.heightRatio, "catapultData.heightRatio") })
            if (value < 0) problems.Add($"field {field} must not be negative");
        for (int i = 0; i < s.CastleRanges.Length; i++)
            if (s.CastleRanges[i] < 0) problems.Add($"field CastleRanges[{i}] must not be negative");
        for (int i = 0; i < s.cityInfos.Length; i++)
        {
            // The upper bound of topPop; the loop further up covers the lower one. MaxPopulation
            // itself is allowed.
            if (s.cityInfos[i].topPop > VeskCode.MaxPopulation) problems.Add($"field cityInfos[{i}].topPop must be at most {VeskCode.MaxPopulation}");
            if (s.cityInfos[i].mapEditorScore < 0) problems.Add($"field cityInfos[{i}].mapEditorScore must not be negative");
        }

        // Reflection covers a sound added to SoundEffectClips later without a change here.
        foreach (var f in typeof(SoundEffectClips).GetFields())
        {
            // Compared by reference because the converter hands out one shared Unknown object for
            // names the sound bank does not have.
            var clip = (AudioClip?)f.GetValue(s.effectClips);
            // known by name is enough: the samples are made when first heard
            if (clip is null || ReferenceEquals(clip, ClipConverter.Unknown)) problems.Add($"field effectClips.{f.Name} names a sound the game does not make");
        }

        Known(s.explosion, "explosion", problems);
        Known(s.defendTowerData.bulletObj, "defendTowerData.bulletObj", problems);
        Known(s.catapultData.bulletObj, "catapultData.bulletObj", problems);
        // The panels belong to screens that register their own templates; an unknown one is told at use.
        for (int i = 0; i < s.backgrounds.Length; i++)
        {
            Known(s.backgrounds[i].preGO, $"backgrounds[{i}].preGO", problems);
            Known(s.backgrounds[i].sprite, $"backgrounds[{i}].sprite", problems);
        }
        foreach (var type in Enum.GetValues<SkinType>())
        {
            // Relies on Catalogue having an arm for every SkinType. A new member without one
            // yields null, and the next use of the list throws instead of reporting a problem.
            var list = s.Catalogue(type)!;
            // Builds the field name for messages, Helmet giving "SkinHelmet", so a catalogue field
            // must be named "Skin" plus its enum member.
            string field = "Skin" + type;
            if (list.Length == 0) problems.Add($"field {field} is empty; entry 0 is every team's default");
            for (int i = 0; i < list.Length; i++)
            {
                var skin = list[i];
                // An entry states its own category, so one pasted into the wrong list is caught
                // here.
                if (skin.type != type) problems.Add($"field {field}[{i}].type is {skin.type}; this catalogue holds {type}");
                Coins(skin.price, $"{field}[{i}].price", problems);
                Known(skin.model, $"{field}[{i}].model", problems);
                Known(skin.infoPic, $"{field}[{i}].infoPic", problems);
                Known(skin.back2D, $"{field}[{i}].back2D", problems);
            }
        }
    }

    /// <summary>No price, reward or count of the game comes near this; beyond it sums could overflow.</summary>
    public const int MaxCoins = 1_000_000;

    static void Coins(int value, string field, List<string> problems)
    {
        // Both ends are allowed. With this bound, 2147 of the largest amounts still add up within
        // an int.
        if (value < 0 || value > MaxCoins) problems.Add($"field {field} must be between 0 and {MaxCoins}");
    }

    static void Fraction(float value, string field, List<string> problems)
    {
        // The negated form rejects NaN too; exactly 0 and exactly 1 pass.
        if (!(value >= 0 && value <= 1)) problems.Add($"field {field} is a chance and must be between 0 and 1");
    }

    static void Known(Template t, string field, List<string> problems)
    {
        if (!t.IsAvailable) problems.Add($"field {field} names template \"{t.name}\", which the game does not have");
    }

    static void Known(Picture p, string field, List<string> problems)
    {
        // Asks only whether the picture can be had: the file exists or a painter is registered.
        // Nothing is loaded or drawn.
        if (!p.IsAvailable) problems.Add($"field {field} names picture \"{p.name}\", which the game does not have");
    }

    // ---- the translation dictionary ----

    static void LoadDictionary(LanguageDictionary dict, List<string> problems)
    {
        string name = "assets/" + dict.source;
        if (!AssetPaths.TryResolve(dict.source, out var full))
        {
            problems.Add($"field languageDictionary: \"{dict.source}\" is not a file under assets/");
            return;
        }
        // The main file comes first so that the extra files can override its entries. A fault in
        // it is recorded and the extras are still read, so their faults show in the same run.
        LoadDictionaryFile(dict, full, name, problems);
        // each screen may keep its texts in a file of its own beside the main one (zh.shop.json for zh.json),
        // read after it in name order, so screens built side by side never edit one file
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        // For "zh.json" the pattern is "zh.*.json", which finds "zh.shop.json" but not the main
        // file itself.
        string stem = Path.GetFileNameWithoutExtension(full);
        var extras = Directory.GetFiles(dir, stem + ".*.json");
        // GetFiles promises no order. Sorting by ordinal value makes the same file win on every
        // machine when two translate the same text.
        Array.Sort(extras, StringComparer.Ordinal);
        foreach (var extra in extras)
            LoadDictionaryFile(dict, extra, "assets/" + Path.GetRelativePath(AssetPaths.Root, extra).Replace('\\', '/'), problems);
    }

    static void LoadDictionaryFile(LanguageDictionary dict, string full, string name, List<string> problems)
    {
        if (!OutsideJson.TryReadFile(full, out var text, out var fault))
        {
            problems.Add($"{name}: {fault} (named by field languageDictionary)");
            return;
        }
        ReadDictionary(text, name, dict, problems);
    }

    /// <summary>
    /// Differs from the rules for the settings text by keeping the last of repeated keys, which is
    /// what lets ReadDictionary log them instead of failing.
    /// </summary>
    static readonly JsonReadRules DictionaryRules = JsonReadRules.Handwritten with { Duplicates = DuplicateKeys.KeepLast };

    /// <summary>
    /// Adds the entries of a translation file's text to <paramref name="dict"/>; what is wrong goes to
    /// <paramref name="problems"/>. An English text given twice keeps its last translation and is logged:
    /// files merged side by side should not stop the start for that.
    /// </summary>
    public static void ReadDictionary(string text, string name, LanguageDictionary dict, List<string> problems)
    {
        // Filled by TryParse with keys repeated inside this one text. A key that another file has
        // already set is replaced without a log line.
        var duplicates = new List<string>();
        if (!OutsideJson.TryParse(text, out var parsed, out var fault, DictionaryRules, duplicates))
        {
            problems.Add($"{name}: {fault}");
            return;
        }
        if (duplicates.Count > 0)
            Log.Line($"{name}: {string.Join(", ", duplicates.Distinct().Select(d => "\"" + OutsideJson.Clip(d) + "\""))} given more than once; the last translation counts");
        using var doc = parsed!;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{name}: must be one object of English text to Chinese text");
            return;
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // A value of the wrong kind is a problem, which makes Parse throw, whereas a
            // placeholder mismatch below is only logged and skipped. Either way the remaining
            // entries are still read.
            if (p.Value.ValueKind != JsonValueKind.String) { problems.Add($"{name}: entry \"{p.Name}\" must be a text"); continue; }
            string chinese = p.Value.GetString()!;
            // a translation whose placeholders differ from the English text's would throw (or show the wrong
            // value) where the text is filled in: it is left out and the English text shows
            if (VeskText.PlaceholderMismatch(p.Name, chinese) is string why)
            {
                Log.Warn($"{name}: the translation of \"{OutsideJson.Clip(p.Name)}\" is refused: {why}; the English text shows instead");
                continue;
            }
            // The indexer replaces an existing entry; Add would throw when an extra file repeats a
            // text of the main one.
            dict[p.Name] = chinese;
        }
    }

    /// <summary>
    /// Turns the serializer's "$.cityInfos[2].topPop" into "cityInfos[2].topPop", the form Check
    /// uses. Gives "?" when there is no path, as when the exception was not a JsonException.
    /// </summary>
    static string FieldPath(string? jsonPath) => string.IsNullOrEmpty(jsonPath) ? "?" : jsonPath.TrimStart('$').TrimStart('.');

    /// <summary>
    /// Cuts off the path and position details that the serializer appends: "Bad value. Path: $.a"
    /// becomes "Bad value." with its full stop. A message without ". " is returned whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? message : message[..(i + 1)];
    }

    // ---- converters: names in the file, game objects in the records ----

    sealed class TemplateConverter : JsonConverter<Template>
    {
        public override Template Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => new(r.GetString() ?? "");
        public override void Write(Utf8JsonWriter w, Template v, JsonSerializerOptions o) => w.WriteStringValue(v.name);
    }

    sealed class PictureConverter : JsonConverter<Picture>
    {
        /// <summary>
        /// Wraps the name only; the sprite is made when first asked for, so reading settings loads
        /// no textures.
        /// </summary>
        public override Picture Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => new(r.GetString() ?? "");
        public override void Write(Utf8JsonWriter w, Picture v, JsonSerializerOptions o) => w.WriteStringValue(v.name);
    }

    sealed class ClipConverter : JsonConverter<AudioClip>
    {
        /// <summary>
        /// Stands for a sound name that was not found. Returning it instead of throwing lets
        /// CheckContent name all the unknown sounds in one run.
        /// </summary>
        internal static readonly AudioClip Unknown = new("unknown", Array.Empty<float>());
        public override AudioClip Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => SoundBank.Get(r.GetString() ?? "") ?? Unknown;
        public override void Write(Utf8JsonWriter w, AudioClip v, JsonSerializerOptions o) => w.WriteStringValue(v.name);
    }

    sealed class ColorConverter : JsonConverter<TowerTide.Engine.Color>
    {
        public override TowerTide.Engine.Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            TowerTide.Engine.Color.FromHex(r.GetString()) ?? throw new JsonException("not a colour");
        public override void Write(Utf8JsonWriter w, TowerTide.Engine.Color v, JsonSerializerOptions o) => w.WriteStringValue(v.ToHex());
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // Reading the array through the serializer leaves the reader on the closing bracket,
            // where a converter has to finish.
            var v = JsonSerializer.Deserialize<float[]>(ref r, o) ?? throw new JsonException("not three numbers");
            if (v.Length != 3) throw new JsonException("not three numbers");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartArray();
            w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
            w.WriteEndArray();
        }
    }

    sealed class DictionaryPathConverter : JsonConverter<LanguageDictionary>
    {
        /// <summary>
        /// Keeps only the path; LoadDictionary adds the entries afterwards. Without this converter
        /// the serializer would expect a JSON object here, since the type is a Dictionary.
        /// </summary>
        public override LanguageDictionary Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => new() { source = r.GetString() ?? "" };
        public override void Write(Utf8JsonWriter w, LanguageDictionary v, JsonSerializerOptions o) => w.WriteStringValue(v.source);
    }

}
