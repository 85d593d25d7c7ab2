using System.Globalization;
using System.Security.Cryptography;

namespace TowerTide.Game;

/// <summary>
/// The game's client of its game server: the player's identity and coins (kept in the preference store),
/// the sign-in to the games service, every server request, and the cache of the newest uploaded maps.
/// Lives on the persistent Data object. Requests that must outlive a screen are hosted on Data.
/// </summary>
public class VeskServer : Behaviour
{
    public const string KEY_PLAYER_ID = "playerID";
    public const string KEY_PLAYER_NAME = "name";
    public const string KEY_PLAYER_MONEY = "money";
    /// <summary>The player's secret from the server, sent in a header with every post (never in a field, never logged).</summary>
    public const string KEY_PLAYER_SECRET = "playerSecret";

    /// <summary>The name of a player who has not registered.</summary>
    public const string UnregisteredName = "unRegistion";

    public static VeskServer? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<VeskServer> instSlot = new();

    public static int playerID { get => playerID_w.Value; set => playerID_w.Value = value; }
    static readonly WorldValue<int> playerID_w = new(() => default);

    public static string playerName { get => playerName_w.Value; set => playerName_w.Value = value; }
    static readonly WorldValue<string> playerName_w = new(() => UnregisteredName);

    public static bool isRegiested { get => isRegiested_w.Value; set => isRegiested_w.Value = value; }
    static readonly WorldValue<bool> isRegiested_w = new(() => default);

    public static int playerMoney { get => playerMoney_w.Value; private set => playerMoney_w.Value = value; }
    static readonly WorldValue<int> playerMoney_w = new(() => 0);

    /// <summary>Fixed: one server for everyone.</summary>
    public static readonly bool isInChina = false;

    static ClientSettings? settings { get => settings_w.Value; set => settings_w.Value = value; }
    static readonly WorldValue<ClientSettings?> settings_w = new(() => null);

    static string? serverUrlOverride { get => serverUrlOverride_w.Value; set => serverUrlOverride_w.Value = value; }
    static readonly WorldValue<string?> serverUrlOverride_w = new(() => null);

    /// <summary>The games service to sign in to; the desktop's local stand-in unless a test sets another.</summary>
    public static IGamesService gamesService { get => gamesService_w.Value; set => gamesService_w.Value = value; }
    static readonly WorldValue<IGamesService> gamesService_w = new(() => new LocalGamesService());

    /// <summary>Number of replays the player has bought, reported at login; the replay shop sets the source.</summary>
    public static Func<int> boughtReplayCount { get => boughtReplayCount_w.Value; set => boughtReplayCount_w.Value = value; }
    static readonly WorldValue<Func<int>> boughtReplayCount_w = new(() => () => 0);

    /// <summary>Shows the balance; the scene binds it to its coin label.</summary>
    public Action<string>? MoneyText;

    /// <summary>Sign-in diagnostics, appended as they come; <see cref="signChanged"/> lets a label follow it.</summary>
    public string sign = "";
    public Action<string>? signChanged;

    /// <summary>The latest uploaded maps known here, newest first (ids falling).</summary>
    public MapInfosCache mapInfosCache = new();

    internal static ClientSettings Settings
    {
        get
        {
            if (settings == null) UseSettings(ClientSettings.Load());
            return settings!;
        }
    }

    /// <summary>Takes the connection settings and hands the signing keys to the ciphers.</summary>
    public static void UseSettings(ClientSettings s)
    {
        settings = s;
        s.Apply();
    }

    /// <summary>Points the client at another server (the desktop's --server option); null returns to the settings.</summary>
    public static void SetServerUrl(string? url) => serverUrlOverride = string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');

    public static string SERVER_URL_GLOBAL => serverUrlOverride ?? Settings.ServerUrl.TrimEnd('/');

    public static string SERVER_URL_CHINA => serverUrlOverride ?? (Settings.ServerUrlChina.Length > 0 ? Settings.ServerUrlChina : Settings.ServerUrl).TrimEnd('/');

    public static string GetServerURL() => isInChina ? SERVER_URL_CHINA : SERVER_URL_GLOBAL;

    static string Api(string path) => GetServerURL() + "/TowerTide/api/" + path;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string RandomString(int length) => VeskSafety.RandomString(length);

    protected override void Awake()
    {
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    // ---- identity and coins ----

    public void Setup()
    {
        CheckRegiestion();
        mapInfosCache = new MapInfosCache();
        playerMoney = StoredMoney();
        MoneyText?.Invoke(Dec(playerMoney));
        // An interactive sign-in; nothing else depends on it.
        gamesService.Authenticate(false, ProcessAuthentication);
    }

    void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            Log.Debug("Failed to authenticate");
            return;
        }
        string user = gamesService.UserName;
        Log.Debug(user);
        AppendSign("signed in as ---" + user + "---");
        Log.Debug("Authenticated, checking achievements");
    }

    void AppendSign(string text)
    {
        sign += text;
        signChanged?.Invoke(sign);
    }

    protected override void Start()
    {
        AppendSign("#" + Dec(playerID));
        if (isRegiested) Login();
        RefreshNewestMaps();
    }

    public static void CheckRegiestion()
    {
        int id = PlayerPrefs.GetInt(KEY_PLAYER_ID);
        string name = PlayerPrefs.GetString(KEY_PLAYER_NAME);
        // the server gives ids from 1 and checks the name with every post: a player without both could send nothing
        bool usable = id > 0 && name.Length > 0;
        if (PlayerPrefs.HasKey(KEY_PLAYER_ID) && !usable)
            Log.Line("stored player id or name is not usable (id " + Dec(id) + ", name \"" + name + "\"); playing unregistered");
        if (PlayerPrefs.HasKey(KEY_PLAYER_ID) && usable)
        {
            playerID = id;
            playerName = name;
            isRegiested = true;
        }
        else
        {
            isRegiested = false;
            playerName = UnregisteredName;
        }
    }

    /// <summary>The new identity is stored in one write: a crash never pairs the new id with the old name.</summary>
    public static void OnRegisted(int id, string name)
    {
        if (id <= 0)
        {
            Log.Line("registration reply " + Dec(id) + " is no player id; the identity stays");
            return;
        }
        string? secret = inst?.TakeSecret(id);
        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt(KEY_PLAYER_ID, id);
            PlayerPrefs.SetString(KEY_PLAYER_NAME, name);
            // a secret belongs to the id it came with: none for this id, none kept
            if (secret != null) PlayerPrefs.SetString(KEY_PLAYER_SECRET, secret);
            else PlayerPrefs.DeleteKey(KEY_PLAYER_SECRET);
        });
        CheckRegiestion();
    }

    /// <summary>The secret the last registration's reply carried, until the name panel stores its id.</summary>
    (int id, string secret)? registeredSecret;

    string? TakeSecret(int id)
    {
        var s = registeredSecret;
        registeredSecret = null;
        return s is { } r && r.id == id ? r.secret : null;
    }

    /// <summary>The stored secret goes with every post as a header; a player without one posts as before.</summary>
    static void Identify(WebForm form)
    {
        string secret = PlayerPrefs.GetString(KEY_PLAYER_SECRET);
        if (PlayerSecret.IsWellFormed(secret)) form.SetRequestHeader(PlayerSecret.Header, secret);
    }

    /// <summary>Takes the balance from the store again (after a change to it was put back).</summary>
    public void ReloadMoney()
    {
        playerMoney = StoredMoney();
        MoneyText?.Invoke(Dec(playerMoney));
    }

    /// <summary>The stored balance; a negative one (edited from outside) reads as 0 and is logged.</summary>
    static int StoredMoney()
    {
        int money = PlayerPrefs.GetInt(KEY_PLAYER_MONEY, 0);
        if (money >= 0) return money;
        Log.Line("stored balance " + Dec(money) + " is negative; read as 0");
        return 0;
    }

    /// <summary>Changes the balance; it stays between 0 and int.MaxValue whatever is added.</summary>
    public void AddMoney(int amount)
    {
        long sum = (long)playerMoney + amount;
        if (sum < 0 || sum > int.MaxValue) Log.Line("balance " + Dec(playerMoney) + " + " + Dec(amount) + " leaves the range of a balance; clamped");
        playerMoney = (int)Math.Clamp(sum, 0, int.MaxValue);
        MoneyText?.Invoke(Dec(playerMoney));
        PlayerPrefs.SetInt(KEY_PLAYER_MONEY, playerMoney);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Spends <paramref name="price"/> coins when the balance holds them at this moment. The new balance
    /// and whatever <paramref name="storeWithIt"/> stores (the thing bought) go to disk in one write
    /// before the balance and its label change, so a crash in between loses neither. False, with
    /// nothing changed, when the coins are short.
    /// </summary>
    public static bool TrySpend(int price, Action storeWithIt)
    {
        if (price < 0 || playerMoney < price) return false;
        int left = playerMoney - price;
        PlayerPrefs.Batch(() =>
        {
            storeWithIt();
            PlayerPrefs.SetInt(KEY_PLAYER_MONEY, left);
        });
        playerMoney = left;
        inst?.MoneyText?.Invoke(Dec(playerMoney));
        return true;
    }

    /// <summary>Clears the stored balance only; the balance in memory and its label stay.</summary>
    public void CleanMoney() => PlayerPrefs.SetInt(KEY_PLAYER_MONEY, 0);

    public void Add100Money() => AddMoney(100);

    // ---- requests ----

    /// <summary>The request signature: the values concatenated, AES-encrypted with the shared key. Null when the key is missing or broken.</summary>
    static string? Sign(params string[] parts)
    {
        _ = Settings;
        if (!VeskSafety.IsConfigured)
        {
            Log.Line("no signing key in the client settings; request not sent");
            return null;
        }
        try
        {
            return VeskSafety.EncryptAES(SignedText.Join(parts));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Line("signing key in the client settings is unusable (" + e.Message + "); request not sent");
            return null;
        }
    }

    /// <summary>The persistent host of requests that must outlive the screen that made them.</summary>
    static Behaviour? PersistentHost => Data.inst ? Data.inst : inst ? inst : null;

    public void Login()
    {
        string time = DateTime.UtcNow.ToString(CultureInfo.CurrentCulture);
        string? password = Sign(playerName, Dec(playerID), AppInfo.version, time);
        if (password == null) return;
        var form = new WebForm();
        form.AddField("userName", playerName);
        form.AddField("id", playerID);
        form.AddField("Money", playerMoney);
        form.AddField("version", AppInfo.version);
        form.AddField("time", time);
        form.AddField("money", playerMoney);
        form.AddField("replayCount", boughtReplayCount());
        form.AddField("password", password);
        Identify(form);
        VeskHtml.PostText(Api("player/login.php"), form, (reply, isError) => Log.Debug("login: " + VeskHtml.Shorten(reply)), this);
    }

    bool loadingNewest;

    /// <summary>
    /// Fills an empty cache with the newest page, unless that page is already on its way: at the start, and
    /// when the title finds the cache emptied by a challenge win.
    /// </summary>
    public void RefreshNewestMaps()
    {
        if (mapInfosCache.list.Count > 0 || loadingNewest) return;
        loadingNewest = true;
        DownloadMaps(1, (maps, isError) =>
        {
            loadingNewest = false;
            SaveMapInfos(maps, isError);
        });
    }

    public void DownloadMaps(int pageId) =>
        VeskHtml.DownLoadJson<MapInfoList>(this, Api("getMapList.php?page=" + Dec(pageId)), true, SaveMapInfos);

    public void DownloadMaps(int pageId, Action<MapInfoList?, bool> action) =>
        VeskHtml.DownLoadJson(this, Api("getMapList.php?page=" + Dec(pageId)), true, action);

    public void DownloadMaps(int from, int to, Action<MapInfoList?, bool> action) =>
        VeskHtml.DownLoadJson(this, Api("getMapsByRange.php?from=" + Dec(from) + "&to=" + Dec(to)), true, action);

    public static void DownloadSpecialMaps(ChallengeMapsType type, int from, int to, Action<MapInfoList?, bool> action)
    {
        if (PersistentHost is not { } host) { NoHost(action); return; }
        VeskHtml.DownLoadJson(host,
            Api("getSpecialMaps.php?type=" + type + "&from=" + Dec(from) + "&amount=" + Dec(to)), true, action);
    }

    /// <summary>The maps newer than the newest cached one. With an empty cache there is nothing to compare: the caller hears an error.</summary>
    public void CheckUpdateMaps(Action<MapInfoList?, bool> action)
    {
        if (mapInfosCache.list.Count == 0)
        {
            Log.Line("CheckUpdateMaps: the map cache is empty");
            action(null, true);
            return;
        }
        VeskHtml.DownLoadJson(this, Api("getMapsByRange.php?to=" + Dec(mapInfosCache.list[0].id + 1)), true, action);
    }

    /// <summary>The URL of the single-map lookup for what the player typed.</summary>
    public static string MapLookupUrl(string typedId) => Api("getMap.php?id=" + Uri.EscapeDataString(typedId));

    public void DownloadPlayerProfileData(int playerIDToShow, Action<ProfileData?, bool> action) =>
        VeskHtml.DownLoadJson(this, Api("getPlayerProfile.php?id=" + Dec(playerIDToShow)), false, action);

    public static void CheckUpdate(Action<NewVersions?, bool> action)
    {
        if (PersistentHost is not { } host) { NoHost(action); return; }
        VeskHtml.DownLoadJson(host, Api("getUpdate.php?v=" + Uri.EscapeDataString(AppInfo.version)), true, action);
    }

    /// <summary>
    /// Uploads a map. A reply that is a map list joins the top of the cache and counts as success; any other
    /// reply (a refusal such as "bad signature") reaches <paramref name="action"/> with the error flag set.
    /// </summary>
    public void UploadMap(MapInfo mapInfo, Action<string, bool> action)
    {
        string salt = RandomString(10);
        string? password = Sign(playerName, Dec(playerID), mapInfo.mapCode, salt);
        if (password == null) { action("no signing key", true); return; }
        var form = new WebForm();
        form.AddField("userName", playerName);
        form.AddField("id", playerID);
        form.AddField("code", mapInfo.GetMapCode());
        form.AddField("background", mapInfo.background);
        form.AddField("salt", salt);
        form.AddField("version", AppInfo.version);
        form.AddField("isFullsCode", MapCode.BoolArrayToString(mapInfo.GetIsFulls()));
        form.AddField("password", password);
        if (mapInfosCache.list.Count > 0) form.AddField("currentMap", mapInfosCache.list[0].id);
        Identify(form);
        VeskHtml.PostText(Api("uploadMap.php"), form, (reply, isError) =>
        {
            Log.Debug("uploadMap: " + VeskHtml.Shorten(reply));
            if (isError)
            {
                action(reply, true);
                return;
            }
            if (!VeskHtml.TryGetT<MapInfoList>(true, reply, out var list, out var fault))
            {
                Log.Line("uploadMap: the reply is no map list: " + fault);
                action(reply, true);
                return;
            }
            SaveMapInfos(list, false);
            action(reply, false);
        }, this);
    }

    public void UploadRecord(string record)
    {
        if (record.Length < 19)
        {
            Log.Line("UploadRecord: record \"" + record + "\" is shorter than 19 levels; not sent");
            return;
        }
        string cut = record[..19];
        Log.Debug("id: " + Dec(playerID) + "  record: " + cut);
        string? password = Sign(playerName, Dec(playerID), cut);
        if (password == null) return;
        var form = new WebForm();
        form.AddField("name", playerName);
        form.AddField("id", playerID);
        form.AddField("record", cut);
        form.AddField("version", AppInfo.version);
        form.AddField("password", password);
        Identify(form);
        VeskHtml.PostText(Api("player/updateCampagin.php"), form, (reply, isError) => Log.Debug("updateCampagin: " + VeskHtml.Shorten(reply) + " " + isError), this);
    }

    public void UploadScore(MapInfo mapInfo, int sec, string replayString) => UploadScore(mapInfo, sec, replayString, null);

    /// <summary>Waits before each new try of a best time the server was too busy to check, in seconds.</summary>
    public static readonly float[] ScoreRetryDelays = { 2f, 4f, 8f, 16f, 30f };

    /// <summary>
    /// Uploads a best time; <paramref name="onState"/> hears what became of it: sending, waiting to try
    /// again while the server is busy (503, 429: a new try with a new salt after a growing wait, or the
    /// server's Retry-After), then accepted with the server's place, refused with its reason, or failed to
    /// reach it. The tries run on this persistent object, so leaving the battle screen loses no time.
    /// </summary>
    public void UploadScore(MapInfo mapInfo, int sec, string replayString, Action<ScoreUpload>? onState)
    {
        int mapId = mapInfo.id;
        void Report(ScoreUpload u) => onState?.Invoke(u);
        void Try(int attempt)
        {
            string salt = RandomString(10);
            string? password = Sign(playerName, Dec(playerID), Dec(sec), Dec(mapId));
            if (password == null)
            {
                Report(new ScoreUpload(ScoreUploadState.Failed, 0, "no signing key", 0));
                return;
            }
            var form = new WebForm();
            form.AddField("salt", salt);
            form.AddField("playerName", playerName);
            form.AddField("id", playerID);
            form.AddField("sec", sec);
            form.AddField("version", AppInfo.version);
            form.AddField("mapID", mapId);
            form.AddField("bestReplay", replayString);
            form.AddField("password", password);
            Identify(form);
            Report(new ScoreUpload(ScoreUploadState.Sending, 0, "", 0));
            VeskHtml.PostForm(Api("player/uploadScore.php"), form, reply =>
            {
                Log.Debug("uploadScore: " + VeskHtml.Shorten(reply.text));
                var outcome = ScoreUpload.Read(reply);
                if (outcome.state == ScoreUploadState.Retrying)
                {
                    if (attempt >= ScoreRetryDelays.Length)
                    {
                        Report(new ScoreUpload(ScoreUploadState.Refused, 0, outcome.reason, 0));
                        return;
                    }
                    float wait = Math.Max(ScoreRetryDelays[attempt], Math.Min(outcome.retryIn, 60f));
                    Log.Line("uploadScore: the server is busy; next try in " + wait.ToString(CultureInfo.InvariantCulture) + " s");
                    Report(outcome with { retryIn = wait });
                    StartRoutine(After(wait, () => Try(attempt + 1)));
                    return;
                }
                Report(outcome);
            }, this, "Retry-After");
        }
        Try(0);
    }

    static System.Collections.IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>Registers <paramref name="name"/>; the name panel's result handler gets the reply (the new id, or a message).</summary>
    public void Register(string name, Action<string, bool> onResult)
    {
        string salt = RandomString(10);
        string? password = Sign(name, salt);
        if (password == null) { onResult("no signing key", true); return; }
        var form = new WebForm();
        form.AddField("name", name);
        form.AddField("version", AppInfo.version);
        form.AddField("salt", salt);
        form.AddField("password", password);
        form.SetRequestHeader(PlayerSecret.WantHeader, "1");
        VeskHtml.PostForm(Api("player/register.php"), form, reply =>
        {
            // kept for the id the name panel stores; a server that gives none leaves the player without one
            registeredSecret = null;
            if (!reply.isError && NameSetter.TryReadPlayerId(reply.text, out int id) && reply.Header(PlayerSecret.Header) is { } secret
                && PlayerSecret.IsWellFormed(secret))
                registeredSecret = (id, secret);
            onResult(reply.text, reply.isError);
        }, this, PlayerSecret.Header);
    }

    public static void UploadPlayOnce(int mapID)
    {
        string salt = RandomString(10);
        string? password = Sign(salt, Dec(playerID), Dec(mapID));
        if (password == null || PersistentHost is not { } host) return;
        var form = new WebForm();
        form.AddField("id", playerID);
        form.AddField("salt", salt);
        form.AddField("version", AppInfo.version);
        form.AddField("mapID", mapID);
        form.AddField("password", password);
        Identify(form);
        VeskHtml.PostText(Api("player/uploadPlayOnce.php"), form, (reply, isError) => Log.Debug("uploadPlayOnce: " + VeskHtml.Shorten(reply)), host);
    }

    public static void OnClickAds(string clickPage)
    {
        string salt = RandomString(10);
        string? password = Sign(playerName, Dec(playerID), clickPage, salt);
        if (password == null || PersistentHost is not { } host) return;
        var form = new WebForm();
        form.AddField("userName", playerName);
        form.AddField("id", playerID);
        form.AddField("salt", salt);
        form.AddField("version", AppInfo.version);
        form.AddField("clickPage", clickPage);
        form.AddField("password", password);
        Identify(form);
        VeskHtml.PostText(Api("player/onClickAds.php"), form, (reply, isError) =>
        {
            Log.Debug("onClickAds: " + VeskHtml.Shorten(reply));
            Log.Debug("OnClickAds");
        }, host);
    }

    public static void OnShownAds(string clickPage)
    {
        string salt = RandomString(10);
        string? password = Sign(playerName, Dec(playerID), clickPage, salt);
        if (password == null || PersistentHost is not { } host) return;
        var form = new WebForm();
        form.AddField("userName", playerName);
        form.AddField("id", playerID);
        form.AddField("salt", salt);
        form.AddField("clickPage", clickPage);
        form.AddField("version", AppInfo.version);
        form.AddField("password", password);
        Identify(form);
        VeskHtml.PostText(Api("player/onShownAds.php"), form, (reply, isError) =>
        {
            Log.Debug("onShownAds: " + VeskHtml.Shorten(reply));
            Log.Debug("OnShownAds");
        }, host);
    }

    static void NoHost<T>(Action<T?, bool> action) where T : class
    {
        Log.Line("no persistent object to host the request; not sent");
        action(null, true);
    }

    // ---- the cache of latest maps ----

    /// <summary>Joins a downloaded list to the cache when it continues it at either end; otherwise drops it.</summary>
    public void SaveMapInfos(MapInfoList? newMaps, bool isError)
    {
        if (isError || newMaps?.list is not { Length: > 0 } maps) return;
        var cache = mapInfosCache.list;
        if (cache.Count == 0)
            cache.AddRange(maps);
        else if (maps[0].id == cache[^1].id - 1)
            cache.AddRange(maps);
        else if (maps[^1].id == cache[0].id + 1)
            cache.InsertRange(0, maps);
        else
            Log.Debug(Dec(maps[0].id) + " to " + Dec(maps[^1].id));
    }
}

/// <summary>Where a best-time upload stands.</summary>
public enum ScoreUploadState { Sending, Retrying, Accepted, Refused, Failed }

/// <summary>
/// A best-time upload's state: the server's place once accepted (1 to 3; 0 when kept but not among the
/// best three; -1 when the server accepted it without saying), the reason of a refusal or failure, the
/// seconds until the next try.
/// </summary>
public readonly record struct ScoreUpload(ScoreUploadState state, int place, string reason, float retryIn)
{
    /// <summary>What a reply of the best-time endpoint says.</summary>
    public static ScoreUpload Read(PostReply reply)
    {
        if (reply.isError) return new ScoreUpload(ScoreUploadState.Failed, 0, reply.text, 0);
        string text = reply.text.Trim();
        if (reply.status is 503 or 429)
        {
            float after = float.TryParse(reply.Header("Retry-After"), NumberStyles.None, CultureInfo.InvariantCulture, out float s) ? s : 0f;
            return new ScoreUpload(ScoreUploadState.Retrying, 0, text, after);
        }
        if (reply.status is < 200 or > 299) return new ScoreUpload(ScoreUploadState.Refused, 0, text.Length > 0 ? text : "status " + reply.status.ToString(CultureInfo.InvariantCulture), 0);
        if (text.StartsWith("rank ", StringComparison.Ordinal) && int.TryParse(text[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int place) && place is >= 1 and <= 3)
            return new ScoreUpload(ScoreUploadState.Accepted, place, "", 0);
        return new ScoreUpload(ScoreUploadState.Accepted, text == "not among the best three" ? 0 : -1, "", 0);
    }
}
