using System.Globalization;
using System.Text;

namespace TowerTide.Game;

/// <summary>
/// The game state that lives for the whole run: what one screen hands to the next (above all the map,
/// mode and level of the coming battle), the tuning asset, the long-lived services, the built-in
/// campaign maps and the campaign progress record. On the very first start it writes the campaign
/// maps, the initial record and the base populations into the preference store.
/// </summary>
public partial class Data : Behaviour
{
    static readonly RunInstance<Data> run = new();

    /// <summary>
    /// The living instance of the running world, or null before the first scene made one. A game state
    /// left behind by another world (tests make many) does not count.
    /// </summary>
    public static Data? inst
    {
        get => run.Get();
        set => run.Set(value);
    }

    public bool isTesting;
    public MapInfo? testingLevel;
    public AiLevel aiLevel;
    bool chinese;
    public float scale = 1f;
    public List<MapInfo> CampaignMapInfoList = new();
    public MapInfo? currentMapInfo;
    public GameMode gameMode;
    public string lastScene = "";
    public char[] record = Array.Empty<char>();
    public string movesJson = "";
    public BGM? bgm;
    public Setting setting = null!;
    /// <summary>The game-server client, a companion on the same persistent object.</summary>
    public VeskServer? veskServer;
    public SoundEffect? soundEffect;
    public SkinManager? skinManager;
    public float uiToy;
    public bool IsMultiplayerSelectingMap;
    /// <summary>The campaign screen asked to show the coming level's lesson again; the lesson takes it back.</summary>
    public bool lessonAsked;
    /// <summary>The last version notice the server sent; empty until one arrives.</summary>
    public NewVersions newVersions = new();

    /// <summary>The interface language is Chinese. Labels showing translated texts refresh when it changes.</summary>
    public bool isChinese
    {
        get => chinese;
        set
        {
            if (chinese == value) return;
            chinese = value;
            VeskText.RaiseLanguageChanged();
        }
    }

    // Preference keys of the game state.
    public const string KEY_SETTING = "setting";
    public const string KEY_ALL_MAP = "allMap";
    public const string KEY_RECORD = "record";
    public const string KEY_LANGUAGE = "language";

    /// <summary>The base populations written on the first start: start and top of Small, Medium, Big.</summary>
    public const string DefaultSetting = "5/20/10/30/15/40/";

    /// <summary>Level 0 open, levels 1 to 19 locked.</summary>
    public const string DefaultRecord = "10000000000000000000";

    /// <summary>The thirteen built-in campaign levels, in level order.</summary>
    public static readonly string[] CampaignMapCodes =
    {
        "0,1,0,0/2,1,-204,14/0,3,237,-27/",
        "0,1,-249,67,/0,1,-416,-20,/0,1,-265,-199,/0,1,-50,-64,/0,3,173,78,/0,3,308,-59,/0,3,169,-216,/",
        "0,1,-205,122,/0,1,-455,-18,/0,1,-240,-189,/0,0,-104,-44,/0,0,120,-55,/0,3,239,128,/0,3,426,-59,/0,3,204,-238,/",
        "1,0,-15,-16,/0,1,-185,125,/0,1,-361,-29,/0,1,-226,-188,/0,3,191,-239,/0,3,328,-56,/0,3,170,135,/",
        "2,0,-56,-34,/1,0,-262,-44,/1,0,176,-42,/0,1,-548,19,/0,1,-494,167,/0,1,-348,223,/0,1,-189,231,/0,3,189,-250,/0,3,337,-214,/0,3,451,-113,/0,3,487,37,/",
        "1,1,-50,-11,/0,1,-201,-18,/0,1,129,-22,/0,3,381,67,/0,3,383,-156,/0,2,-387,119,/0,2,-409,-130,/",
        "2,1,-82,12,/0,3,-254,220,/0,3,153,214,/0,3,-298,-226,/",
        "0,1,-543,140,/0,1,-548,-34,/0,1,-557,-206,/0,3,557,157,/0,3,548,0,/0,3,548,-213,/0,0,-365,90,/0,0,-396,-126,/0,0,415,76,/0,0,415,-131,/1,0,-15,-28,/0,0,-216,-45,/0,0,-133,197,/0,0,-123,-262,/0,0,265,-28,/0,0,141,178,/0,0,130,-221,/",
        "1,1,-351,-223,/1,3,305,-231,/1,2,304,240,/1,4,-342,238,/0,0,-279,-30,/0,0,44,-150,/0,0,176,90,/0,0,-134,190,/2,0,-75,15,/",
        "0,1,-508,-262,/0,1,-228,-92,/1,0,-60,3,/0,3,101,-80,/0,2,95,130,/0,4,-209,104,/0,4,-370,209,/0,2,332,260,/0,3,306,-235,/",
        "2,1,-546,-29,/1,1,-365,-216,/1,1,-353,119,/0,1,-163,250,/0,1,-167,-23,/0,1,-168,-245,/2,3,469,-13,/1,3,289,-169,/1,3,298,118,/0,3,80,255,/0,3,72,-28,/0,3,65,-242,/",
        "0,1,-529,-241,/0,3,536,-258,/0,2,564,261,/0,4,-559,258,/0,0,-551,77,/0,0,-549,-88,/0,0,-446,-6,/0,0,-370,117,/0,0,-361,-126,/0,0,-263,-24,/0,0,-157,90,/0,0,-138,-143,/0,0,-55,-24,/0,0,62,99,/0,0,81,-144,/0,0,541,84,/0,0,543,-100,/0,0,433,-7,/0,0,318,102,/0,0,322,-145,/0,0,197,-11,/0,0,-263,-241,/0,0,-32,-242,/0,0,202,-239,/0,0,-257,229,/0,0,-41,238,/0,0,183,231,/",
        "2,1,-480,-190,/2,3,424,-204,/2,2,-42,216,/0,2,-109,52,/0,2,82,60,/0,3,213,-237,/0,3,266,-86,/0,1,-297,-85,/0,1,-220,-217,/",
    };

    /// <summary>The stored campaign list: level, ";", map code, "'" for each level.</summary>
    public static string DefaultAllMap()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < CampaignMapCodes.Length; i++)
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(';').Append(CampaignMapCodes[i]).Append('\'');
        return sb.ToString();
    }

    protected override void Awake()
    {
        // 1. The first instance stays for the whole run; copies placed in later scenes go at once.
        if (inst is not null)
        {
            DestroyImmediate(gameObject);
            return;
        }

        // 2.
        inst = this;
        DontDestroyOnLoad(gameObject);
        if (setting is null)
        {
            Log.Line("game state: no settings were handed over; loading " + SettingLoader.DisplayName);
            setting = SettingLoader.Load();
        }

        // 3. First start.
        if (!PlayerPrefs.HasKey(KEY_SETTING))
        {
            PlayerPrefs.Batch(() =>
            {
                PlayerPrefs.SetString(KEY_ALL_MAP, DefaultAllMap());
                PlayerPrefs.SetString(KEY_RECORD, DefaultRecord);
                PlayerPrefs.SetString(KEY_SETTING, DefaultSetting);
                PlayerPrefs.Save();
            });
            updateData();
        }

        // 4. Identity, coins and the games-service sign-in.
        veskServer?.Setup();

        // 5.
        LoadMapData();
        LoadRecordData();

        // 6. The version notice; its reply lands in newVersions. Only with the server client on board.
        if (veskServer is not null) VersionNotice.CheckUpdate();

        // 7.
        isChinese = PlayerPrefs.GetString(KEY_LANGUAGE) == "Chinese";

        // 8.
        skinManager?.OnAwake();

        // 9.
        if (isTesting)
        {
            gameMode = GameMode.ReinforcementLearning;
            currentMapInfo = testingLevel;
        }
    }

    protected override void OnDestroy()
    {
        run.Release(this);
    }

    /// <summary>
    /// The stored base populations reach the asset's Small, Medium and Big entries: six numbers, each top
    /// 1..100,000 and each start 0..top, or none of them.
    /// </summary>
    public void updateData()
    {
        var text = PlayerPrefs.GetString(KEY_SETTING);
        var parts = text.Split('/');
        var n = new int[6];
        for (int i = 0; i < 6; i++)
        {
            if (i >= parts.Length || !int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]))
            {
                Log.Line($"stored base populations \"{text}\" are not six numbers; the settings' own values stay");
                return;
            }
        }
        for (int type = 0; type < 3; type++)
        {
            int start = n[type * 2], top = n[type * 2 + 1];
            if (top <= 0 || top > VeskCode.MaxPopulation || start < 0 || start > top)
            {
                Log.Line($"stored base populations \"{OutsideJson.Clip(text)}\" hold start {start} and top {top}, which no city can play; the settings' own values stay");
                return;
            }
        }
        for (int type = 0; type < 3 && type < setting.cityInfos.Length; type++)
        {
            setting.cityInfos[type].startPop = n[type * 2];
            setting.cityInfos[type].topPop = n[type * 2 + 1];
        }
    }

    /// <summary>
    /// Decodes the stored campaign list and checks it against the built-in levels. An entry that is broken
    /// (not level;code), names no built-in level, repeats a level or holds a map the battle refuses is
    /// logged and left out; a built-in level the list then lacks is taken from the game's own maps, so a
    /// store edited from outside never loses the campaign. The list is always in level order (level N is
    /// entry N); a stored list out of order is logged.
    /// </summary>
    public void LoadMapData()
    {
        CampaignMapInfoList = new List<MapInfo>();
        var pieces = PlayerPrefs.GetString(KEY_ALL_MAP).Split('\'');
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            var parts = pieces[i].Split(';');
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                Log.Line($"campaign list entry {i} \"{OutsideJson.Clip(pieces[i])}\" is not level;code and is left out");
                continue;
            }
            if (id < 0 || id >= CampaignMapCodes.Length)
            {
                Log.Line($"campaign list entry {i} names level {id}, which the campaign ({CampaignMapCodes.Length} levels) lacks, and is left out");
                continue;
            }
            var cities = UnfoldString(parts[1]);
            if (cities.Count == 0 || CampaignMapInfoList.Any(m => m.id == id))
            {
                Log.Line($"campaign list entry {i} (level {parts[0]}) has no city or repeats its level and is left out");
                continue;
            }
            if (GameManager.CheckMap(cities, setting) is { } refused)
            {
                Log.Line($"campaign list entry {i} (level {id}) holds a map the battle refuses ({refused}) and is left out");
                continue;
            }
            CampaignMapInfoList.Add(new MapInfo(id, parts[0], cities) { mapCode = parts[1] });
        }
        var stored = CampaignMapInfoList.Select(m => m.id).ToList();
        var missing = Enumerable.Range(0, CampaignMapCodes.Length).Where(id => !stored.Contains(id)).ToList();
        if (missing.Count > 0) Log.Line("campaign list lacks level " + string.Join(", ", missing) + "; the built-in maps stand in");
        foreach (int id in missing)
        {
            string name = id.ToString(CultureInfo.InvariantCulture);
            CampaignMapInfoList.Add(new MapInfo(id, name, UnfoldString(CampaignMapCodes[id])) { mapCode = CampaignMapCodes[id] });
        }
        for (int i = 1; i < stored.Count; i++)
        {
            if (stored[i] > stored[i - 1]) continue;
            Log.Line("campaign list holds its levels out of order (" + string.Join(", ", stored) + "); each level plays its own entry");
            break;
        }
        CampaignMapInfoList.Sort((a, b) => a.id.CompareTo(b.id));
    }

    /// <summary>
    /// Reads the progress record. A record that would lock the campaign for good (edited from outside: too
    /// short, with a character that is no stage, or with no level open or won) is repaired and logged: such
    /// a character counts as locked, missing levels are locked, level 0 is open and a won level opens the
    /// next. A whole record with a level to play is read as it is.
    /// </summary>
    public void LoadRecordData()
    {
        string stored = PlayerPrefs.GetString(KEY_RECORD);
        record = stored.ToCharArray();
        static bool IsStage(char c) => c >= (char)LevelStage.Unavailable && c <= (char)LevelStage.WonHard;
        bool whole = stored.Length >= DefaultRecord.Length && stored.All(IsStage);
        if (whole && stored.Take(DefaultRecord.Length).Any(c => c != (char)LevelStage.Unavailable)) return;
        var chars = stored.PadRight(DefaultRecord.Length, (char)LevelStage.Unavailable).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!IsStage(chars[i])) chars[i] = (char)LevelStage.Unavailable;
        if (chars[0] == (char)LevelStage.Unavailable) chars[0] = (char)LevelStage.Available;
        for (int i = 0; i + 1 < chars.Length; i++)
            if (chars[i] >= (char)LevelStage.Won && chars[i + 1] == (char)LevelStage.Unavailable) chars[i + 1] = (char)LevelStage.Available;
        record = chars;
        Log.Line($"progress record \"{OutsideJson.Clip(stored)}\" would lock the campaign; read as \"{OutsideJson.Clip(new string(chars))}\"");
    }

    public void SetCurrentMap(MapInfo mapInfo, GameMode mode, AiLevel level)
    {
        currentMapInfo = mapInfo;
        gameMode = mode;
        aiLevel = level;
    }

    /// <summary>A campaign level by number. A number outside the campaign changes nothing and is logged.</summary>
    public void SetCurrentMap(int mapID, GameMode mode, AiLevel level)
    {
        if (mapID < 0 || mapID >= CampaignMapInfoList.Count)
        {
            Log.Line($"campaign level {mapID} does not exist ({CampaignMapInfoList.Count} levels); the current map stays");
            return;
        }
        SetCurrentMap(CampaignMapInfoList[mapID], mode, level);
    }

    public void SetMode(GameMode mode, AiLevel level)
    {
        gameMode = mode;
        aiLevel = level;
    }

    public MapInfo? GetCurrentMapInfo() => currentMapInfo;

    public List<CityInfo> UnfoldString(string mapCode) => MapCode.UnfoldString(mapCode);

    /// <summary>
    /// After a campaign battle: a win marks the level by the difficulty played and opens the next one;
    /// win or loss, the record is stored and sent to the server. A win never lowers what the level held:
    /// an Easy win (a lesson played again, say) after a Normal win keeps the Normal win.
    /// </summary>
    public void SetLevelStage(bool iswin)
    {
        int id = currentMapInfo?.id ?? -1;
        if (iswin)
        {
            if (id >= 0 && id < record.Length)
            {
                record[id] = BetterStage(record[id], aiLevel == AiLevel.Normal ? LevelStage.WonNormal : LevelStage.Won);
                if (id + 1 < record.Length && record[id + 1] == (char)LevelStage.Unavailable)
                    record[id + 1] = (char)LevelStage.Available;
            }
            else
            {
                Log.Line($"campaign win on level {id}, which the progress record ({record.Length} levels) does not hold");
            }
        }
        var text = new string(record);
        PlayerPrefs.SetString(KEY_RECORD, text);
        PlayerPrefs.Save();
        veskServer?.UploadRecord(text);
    }

    /// <summary>The better of a level's stage and a new win: a better result replaces, a worse one never does.</summary>
    public static char BetterStage(char held, LevelStage won) => held > (char)won && held <= (char)LevelStage.WonHard ? held : (char)won;

    /// <summary>The stage of a level; a level beyond the record counts as locked.</summary>
    public LevelStage GetLevelStage(int levelId)
    {
        if (levelId < 0 || levelId >= record.Length) return LevelStage.Unavailable;
        var c = record[levelId];
        return c >= (char)LevelStage.Unavailable && c <= (char)LevelStage.WonHard ? (LevelStage)c : LevelStage.Unavailable;
    }

    public static Team GetNeutralTeam() => Team.White;

    public static Team GetPlayerTeam() => Team.Red;

    /// <summary>Forgets everything stored: progress, money, identity, skins, settings. The next start is a first start.</summary>
    public void ResetData()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }
}
