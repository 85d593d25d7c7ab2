using System.Collections;
using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The game-over panel of the battle scene: at the start it wires the back buttons for the mode; at
/// the end it shows the result and does what the mode asks (campaign progress, next level, map upload,
/// challenge ranks, times and coins) and may offer coins for a rewarded video.
/// </summary>
public partial class OverManager : Behaviour
{
    public Button? btnNextLevel;
    public Button? btnAgain;
    public Button? btnUpload;
    public Button? btnBack;
    public Button? btnBackViaStop;
    public Button? btnAgainViaStop;
    public Button? btnReplay;
    public Button? btnStop;
    public const string EXIT_ROOM = "Exit Room";
    public const string CLOSE_ROOM = "Close Room";
    public GameObject? overPanelGo;
    public VeskText? overText;
    public VeskText? rankText;
    public VeskText? btnAgainText, btnAgainViaStopText;
    public Text? uploadText;
    public Button? btnAds;
    public Button? btnWatchAgain;
    public Text? btnAdsText;
    public Text? rewardText;
    public GameObject? celebrateEffect;
    /// <summary>The paper rain over the panel on a win.</summary>
    public GameObject? confetti;
    /// <summary>The battle's time on a win ("Time 1:23").</summary>
    public Text? timeText;
    /// <summary>The campaign stars the level holds after a win: lit or empty.</summary>
    public Image[] stars = Array.Empty<Image>();
    public GameObject? starsRow;
    /// <summary>Coins this panel has paid, shown as "+N" with a coin.</summary>
    int coinsShown;
    public bool isWin;
    public VeskTracker? veskTracker;

    /// <summary>The campaign's closing panel after its last level; the campaign screen sets its own.</summary>
    public static Func<Transform?, GameObject>? chapterEndPanelPre;

    /// <summary>Whether this device hosts the two-player room (set by the multiplayer code).</summary>
    public static Func<bool>? isRoomHost;

    /// <summary>The closing panel shown instead of a level that does not exist, once opened.</summary>
    public GameObject? chapterEndPanel;

    /// <summary>True once the result has been shown.</summary>
    public bool isShown { get; private set; }

    /// <summary>What the last challenge win came to (for the panel and the log).</summary>
    public ChallengeResult? lastChallenge;

    static Data data => Data.inst!;
    static GameMode mode => data.gameMode;
    static Setting setting => data.setting;

    protected override void Start()
    {
        if (rewardText) rewardText!.gameObject.SetActive(false);
        FrontKit.Show(timeText, false);
        FrontKit.Show(starsRow, false);
        FrontKit.Show(confetti, false);
        if (btnNextLevel) btnNextLevel!.gameObject.SetActive(false);
        if (btnUpload) btnUpload!.gameObject.SetActive(false);
        if (overPanelGo) overPanelGo!.SetActive(false);
        btnBack?.onClick.RemoveAllListeners();
        btnBackViaStop?.onClick.RemoveAllListeners();
        if (mode == GameMode.Pvp) SetUpPvp();
        else if (BackScene(mode) is string scene) BackTo(scene);
        btnBack?.onClick.AddListener(PlayClick);
        btnBackViaStop?.onClick.AddListener(PlayClick);
    }

    /// <summary>Where the back buttons lead in a mode; none for the modes without a screen of their own.</summary>
    public static string? BackScene(GameMode mode) => mode switch
    {
        GameMode.Campaign => "Campaign",
        GameMode.MakeMap => "makeMap",
        GameMode.Challenge or GameMode.Replay => "Challenge",
        _ => null,
    };

    void BackTo(string scene)
    {
        btnBack?.onClick.AddListener(() => BattleLauncher.LeaveTo(scene));
        btnBackViaStop?.onClick.AddListener(() => BattleLauncher.LeaveTo(scene));
    }

    void SetUpPvp()
    {
        Action back = () => GameManager.inst.localPvpPlayer?.BackToLobby();
        btnBack?.onClick.AddListener(back);
        btnBackViaStop?.onClick.AddListener(back);
        if (btnReplay) btnReplay!.gameObject.SetActive(false);
        btnAgain?.onClick.RemoveAllListeners();
        btnAgainViaStop?.onClick.RemoveAllListeners();
        btnAgain?.onClick.AddListener(back);
        btnAgainViaStop?.onClick.AddListener(back);
        string caption = isRoomHost?.Invoke() == true ? CLOSE_ROOM : EXIT_ROOM;
        btnAgainText?.SetText(caption);
        btnAgainViaStopText?.SetText(caption);
    }

    /// <summary>Called once by the battle manager with the result.</summary>
    public void OnOver(bool isWin)
    {
        if (Rng.value < setting.adsFrequency)
        {
            Show(btnAds, true);
            if (btnAdsText) btnAdsText!.text = VeskText.Translate("Free") + " " + setting.freeCoinNumber.ToString(CultureInfo.InvariantCulture);
        }
        else Show(btnAds, false);

        Show(btnAgain, !isWin);
        Show(btnUpload, false);
        Show(btnWatchAgain, mode == GameMode.Replay);
        // a map without a stored best win has nothing to replay (campaign levels, fresh uploads)
        if (string.IsNullOrEmpty(data.GetCurrentMapInfo()?.bestReplay)) Show(btnReplay, false);

        switch (mode)
        {
            case GameMode.Campaign:
                Show(btnNextLevel, isWin);
                data.SetLevelStage(isWin);
                if (isWin) ShowStars(SmallCamp.StarsOf(data.GetLevelStage(data.GetCurrentMapInfo()?.id ?? -1)));
                break;
            case GameMode.MakeMap:
                Show(btnUpload, isWin);
                break;
            case GameMode.Challenge:
                if (isWin) OnChallengeWin();
                break;
            case GameMode.Pvp:
                Show(btnAgain, false);
                break;
            case GameMode.Replay:
                Show(btnAds, false);
                if (btnAdsText) btnAdsText!.text = "";
                Show(btnReplay, false);
                break;
        }

        if (isWin) data.soundEffect?.playCelebrate();
        if (isWin && timeText)
        {
            timeText!.text = VeskText.Translate("Time") + " " + Recorder.toTime(GameManager.inst.recorder?.timer ?? 0);
            timeText.gameObject.SetActive(true);
        }
        FrontKit.Show(confetti, isWin);

        overText?.SetText(isWin ? "You Win!" : "You Lose!");
        if (overPanelGo) overPanelGo!.SetActive(true);
        Show(btnStop, false);
        if (celebrateEffect) celebrateEffect!.SetActive(isWin);
        data.soundEffect?.playOver(isWin);
        this.isWin = isWin;
        isShown = true;
        var gm = GameManager.inst;
        gm.gameSpeed = 1f;
        // the playback controls would still offer a speed the battle no longer runs at
        if (gm.recorder is Recorder rec && rec.replayCanvas) rec.replayCanvas!.SetActive(false);
    }

    /// <summary>
    /// The challenge part of a win: rank it, pay the coins of the win, and upload a time among the best
    /// three. A record's own coins come only once the server has accepted it; the panel says what the
    /// server made of the time (sending, busy and trying again, accepted with its place, or why not).
    /// </summary>
    public void OnChallengeWin()
    {
        var map = data.GetCurrentMapInfo();
        var recorder = GameManager.inst.recorder;
        if (map is null) return;
        var rewards = new ChallengeRewards(setting.reward1st, setting.reward2nd, setting.reward3rd, setting.winingReward);
        var result = JudgeChallenge(recorder.timer, map, VeskServer.playerID, rewards);
        lastChallenge = result;
        var server = data.veskServer;
        rankText?.SetText(result.rankText);
        if (!result.upload)
        {
            server?.AddMoney(result.reward);
            ShowCoins(result.reward);
            return;
        }
        // the win itself pays now; the rest of a record's coins wait for the server
        int now = Math.Min(result.reward, rewards.win);
        server?.AddMoney(now);
        ShowCoins(now);
        if (!VeskServer.isRegiested || server is null)
        {
            recordState = ScoreUploadState.Refused;
            ShowRecordLine(VeskText.Translate(server is null ? "The game server is not available." : "Your time does not count: you have no player name."));
            return;
        }
        int playerId = VeskServer.playerID;
        server.UploadScore(map, result.sec, recorder.Export(), u =>
        {
            // the coins are paid even when the panel has gone; only the lines need it
            int extra = u.state == ScoreUploadState.Accepted ? Math.Max(0, RecordReward(u.place, result, map, playerId, rewards) - now) : 0;
            if (extra > 0) server.AddMoney(extra);
            if (IsAlive) ShowScoreUpload(u, extra, result);
        });
        server.mapInfosCache.list.Clear();
        Log.Line("start uploading");
    }

    /// <summary>Where the last record's upload stands, once the panel has shown one.</summary>
    public ScoreUploadState? recordState;

    /// <summary>The coins of a record at the server's place; a place the server did not name pays the one the panel judged.</summary>
    public static int RecordReward(int place, ChallengeResult judged, MapInfo map, int ownPlayerId, ChallengeRewards rewards) => place switch
    {
        -1 => judged.reward,
        1 => IsOwn(map.record1, map.playerID1, ownPlayerId) ? 0 : rewards.first,
        2 => IsOwn(map.record2, map.playerID2, ownPlayerId) ? 0 : rewards.second,
        3 => IsOwn(map.record3, map.playerID3, ownPlayerId) ? 0 : rewards.third,
        _ => 0,
    };

    void ShowScoreUpload(ScoreUpload u, int extra, ChallengeResult judged)
    {
        recordState = u.state;
        switch (u.state)
        {
            case ScoreUploadState.Sending:
                ShowRecordLine(VeskText.Translate("Sending your time..."));
                break;
            case ScoreUploadState.Retrying:
                ShowRecordLine(string.Format(CultureInfo.InvariantCulture, VeskText.Translate("The server is busy; trying again in {0} s..."),
                    Math.Ceiling(u.retryIn)));
                break;
            case ScoreUploadState.Accepted:
                if (u.place is >= 1 and <= 3)
                {
                    // the server's place; the panel's own text (with whom it beat) when they agree
                    rankText?.SetText(u.place == judged.rank ? judged.rankText : PlaceText(u.place));
                    ShowRecordLine(string.Format(CultureInfo.InvariantCulture, VeskText.Translate("Time accepted: place {0} on this map"), u.place));
                }
                else if (u.place == 0)
                {
                    rankText?.SetText("Your time was not recorded");
                    ShowRecordLine(VeskText.Translate("Time accepted, but three faster times were set meanwhile"));
                }
                else ShowRecordLine(VeskText.Translate("Time accepted"));
                if (extra > 0) ShowCoins(extra);
                break;
            case ScoreUploadState.Refused:
                rankText?.SetText("Your time was not recorded");
                ShowRecordLine(VeskText.Translate("Time refused: ") + VeskText.Translate(u.reason));
                break;
            case ScoreUploadState.Failed:
                rankText?.SetText("Your time was not recorded");
                ShowRecordLine(VeskText.Translate("Your time could not be sent: ") + u.reason);
                break;
        }
    }

    static string PlaceText(int place) => place switch { 1 => "New Record!", 2 => "2nd place!", _ => "3rd place!" };

    void ShowRecordLine(string text)
    {
        if (uploadText) uploadText!.text = text;
    }

    /// <summary>The next campaign level; after the last one, the campaign's closing panel.</summary>
    public void OnBtnNextLevel()
    {
        PlayClick();
        var map = data.GetCurrentMapInfo();
        int next = (map?.id ?? -1) + 1;
        if (next < 0 || next >= data.CampaignMapInfoList.Count)
        {
            OpenChapterEnd();
            return;
        }
        data.SetCurrentMap(next, GameMode.Campaign, data.aiLevel);
        SceneManager.LoadScene("game3D");
    }

    void OpenChapterEnd()
    {
        if (chapterEndPanel) return;
        var parent = overPanelGo ? overPanelGo!.transform.parent : transform;
        chapterEndPanel = (chapterEndPanelPre ?? OverPanelTemplate.ChapterEndStandIn)(parent);
        Show(btnNextLevel, false);
    }

    public void OnBtnUpload()
    {
        var map = data.GetCurrentMapInfo();
        PlayClick();
        if (btnUpload) btnUpload!.interactable = false;
        if (uploadText) uploadText!.text = VeskText.Translate("Uploading...");
        if (map is null || data.veskServer is null)
        {
            afterUpload(VeskText.Translate(map is null ? "There is no map to upload." : "The game server is not available."), true);
            return;
        }
        data.veskServer.UploadMap(map, afterUpload);
    }

    /// <summary>
    /// A failed upload says why and offers the upload again (the map stays in the game state); a
    /// successful one names the new map and then leaves for the uploaded maps.
    /// </summary>
    public void afterUpload(string result, bool isError)
    {
        if (!IsAlive) return;
        if (isError)
        {
            if (uploadText) uploadText!.text = VeskText.Translate("Upload failed: ") + result;
            if (btnUpload)
            {
                btnUpload!.interactable = true;
                if (btnUpload.GetComponentInChildren<VeskText>(true) is { } caption) caption.SetText("Retry Upload");
            }
            return;
        }
        overText?.SetText("complete!");
        if (btnUpload && btnUpload!.GetComponentInChildren<VeskText>(true) is { } done) done.SetText("Upload");
        if (uploadText && UploadedMapId(result) is int id)
            uploadText!.text = VeskText.Translate("Uploaded as map #") + id.ToString(CultureInfo.InvariantCulture);
        StartRoutine(LeaveAfterUpload());
    }

    /// <summary>Seconds the success stays on the panel before the uploaded maps open.</summary>
    public float uploadedPause = 1.5f;

    IEnumerator LeaveAfterUpload()
    {
        yield return new WaitForSeconds(uploadedPause);
        BattleLauncher.LeaveTo("Challenge");
    }

    /// <summary>The id of the newest map with the current map's cities in an upload reply.</summary>
    static int? UploadedMapId(string reply)
    {
        var map = data.GetCurrentMapInfo();
        if (map is null) return null;
        MapInfoList list;
        try { list = VeskHtml.GetT<MapInfoList>(true, reply); }
        catch (System.Text.Json.JsonException) { return null; }
        string code = map.GetMapCode();
        int? best = null;
        foreach (var m in list.list)
            if (m is not null && m.GetMapCode() == code && (best is null || m.id > best)) best = m.id;
        return best;
    }

    public void OnBtnAds() => StartRoutine(ShowRewardedVideo());

    public IEnumerator ShowRewardedVideo()
    {
        if (btnAds) btnAds!.interactable = false;
        if (btnAdsText) btnAdsText!.text = VeskText.Translate("Loading...");
        var video = Platform.rewardedVideo;
        yield return new WaitUntil(video.IsReady);
        video.Show(HandleShowResult);
        VeskServer.OnClickAds("GameOver");
        yield return null;
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
            case ShowResult.Skipped:
                Log.Line("Video completed - Offer a reward to the player");
                Show(btnAds, false);
                data.veskServer?.AddMoney(setting.freeCoinNumber);
                // the player sees the coins arrive
                ShowCoins(setting.freeCoinNumber);
                VeskServer.OnShownAds("GameOver");
                break;
            case ShowResult.Failed:
                Log.Line("Video failed to show");
                break;
        }
    }

    /// <summary>Watches the same map's best replay again; the mode stays Replay.</summary>
    public void OnBtnWatchReplayAgain()
    {
        PlayClick();
        SceneManager.LoadScene("game3D");
    }

    /// <summary>Adds to the coins shown as paid by this panel.</summary>
    void ShowCoins(int amount)
    {
        coinsShown += amount;
        if (!rewardText) return;
        rewardText!.gameObject.SetActive(true);
        rewardText.text = "+" + coinsShown.ToString(CultureInfo.InvariantCulture);
    }

    void ShowStars(int earned)
    {
        if (stars.Length == 0) return;
        for (int i = 0; i < stars.Length; i++) stars[i].sprite = i < earned ? Icons.Star : Icons.StarEmpty;
        FrontKit.Show(starsRow, true);
    }

    static void Show(Button? b, bool on)
    {
        if (b) b!.gameObject.SetActive(on);
    }

    static void PlayClick() => Data.inst?.soundEffect?.playClick();
}
