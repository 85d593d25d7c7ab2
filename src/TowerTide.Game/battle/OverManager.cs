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
    /// <summary>Two-player battles: giving up from the pause panel, and asking for the same battle again.</summary>
    public Button? btnSurrender, btnRematch;
    public Text? rematchText;
    /// <summary>Asks a question over the battle (text, caption of the button that does it, what it does); set by the screen.</summary>
    public Action<string, string, Action>? confirm;
    /// <summary>Makes room in the pause panel for the two-player button; set by the screen.</summary>
    public Action? growPausePanel;

    /// <summary>The campaign's closing panel after its last level; the campaign screen sets its own.</summary>
    public static Func<Transform?, GameObject>? chapterEndPanelPre { get => chapterEndPanelPre_w.Value; set => chapterEndPanelPre_w.Value = value; }
    static readonly WorldValue<Func<Transform?, GameObject>?> chapterEndPanelPre_w = new(() => null);

    /// <summary>Whether this device hosts the two-player room (set by the multiplayer code).</summary>
    public static Func<bool>? isRoomHost { get => isRoomHost_w.Value; set => isRoomHost_w.Value = value; }
    static readonly WorldValue<Func<bool>?> isRoomHost_w = new(() => null);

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
        GameMode.Testing when SkirmishChoice.IsSkirmish(Data.inst) => SkirmishScene.Name,
        _ => null,
    };

    void BackTo(string scene)
    {
        btnBack?.onClick.AddListener(() => BattleLauncher.LeaveTo(scene));
        btnBackViaStop?.onClick.AddListener(() =>
        {
            if (mode == GameMode.Replay) LeaveReplayAsked(scene);
            else BattleLauncher.LeaveTo(scene);
        });
    }

    /// <summary>
    /// Leaving a bought replay before its end asks first: the coins it cost are said, and that watching it
    /// again costs none.
    /// </summary>
    public ConfirmPanel? LeaveReplayAsked(string scene)
    {
        var map = data.GetCurrentMapInfo();
        bool bought = map is not null && ReplayManager.hasBuyRplay(map.id);
        if (!bought || GameManager.inst.isOver || !SpendQuestion.Asks(SpendQuestion.LeaveReplay))
        {
            BattleLauncher.LeaveTo(scene);
            return null;
        }
        ConfirmPanel? panel = null;
        string text = string.Format(CultureInfo.InvariantCulture,
            VeskText.Translate("You paid {0} coins for this replay. It stays yours: watching it again costs nothing. You have {1} coins."),
            setting.replayCost, VeskServer.playerMoney);
        panel = ConfirmPanel.Open("Leave the replay before its end?", text, "Leave", "Keep watching", () =>
        {
            if (panel!.DontAskAgain) SpendQuestion.Remember(SpendQuestion.LeaveReplay);
            BattleLauncher.LeaveTo(scene);
        }, withDontAsk: true);
        return panel;
    }

    /// <summary>The end of a replay: whose win it was and its time, never "You Win!" for somebody else's battle.</summary>
    public static string ReplayOverText(MapInfo? map, float timer)
    {
        int sec = map is not null && map.record1 > 0 ? map.record1 : (int)timer;
        string holder = map?.playerName1 ?? "";
        return holder.Length == 0
            ? string.Format(CultureInfo.InvariantCulture, VeskText.Translate("The best win took {0}"), Recorder.toTime(sec))
            : string.Format(CultureInfo.InvariantCulture, VeskText.Translate("{0} won in {1}"), holder, Recorder.toTime(sec));
    }

    void SetUpPvp()
    {
        Action back = () => GameManager.inst.localPvpPlayer?.BackToLobby();
        Action leave = () => GameManager.inst.localPvpPlayer?.LeaveRoom();
        // mid-battle, both buttons of the pause panel end the battle for two: they ask first
        btnBack?.onClick.AddListener(back);
        btnBackViaStop?.onClick.AddListener(() => Ask("Both players go back to the lobby and this battle ends. Go back?", "Back to Lobby", back));
        if (btnReplay) btnReplay!.gameObject.SetActive(false);
        btnAgain?.onClick.RemoveAllListeners();
        btnAgainViaStop?.onClick.RemoveAllListeners();
        btnAgain?.onClick.AddListener(leave);
        bool host = isRoomHost?.Invoke() == true;
        string caption = host ? CLOSE_ROOM : EXIT_ROOM;
        btnAgainViaStop?.onClick.AddListener(() => Ask(host ? "Close the room? The battle ends and counts as your loss." : "Leave the room? The battle ends and counts as your loss.",
            caption, leave));
        btnAgainText?.SetText(caption);
        btnAgainViaStopText?.SetText(caption);
        // the pause panel's labels are plain texts: the caption is set on them directly
        if (btnAgainViaStop && btnAgainViaStopText is null) UiKit.CaptionOf(btnAgainViaStop!).text = VeskText.Translate(caption);
        if (btnAgain && btnAgainText is null) UiKit.CaptionOf(btnAgain!).text = VeskText.Translate(caption);
        if (btnSurrender)
        {
            btnSurrender!.gameObject.SetActive(true);
            growPausePanel?.Invoke();
            btnSurrender.onClick.RemoveAllListeners();
            btnSurrender.onClick.AddListener(() => Ask("Surrender? The other player wins this battle.", "Surrender", () => GameManager.inst.localPvpPlayer?.Surrender()));
        }
        if (btnRematch)
        {
            btnRematch!.onClick.RemoveAllListeners();
            btnRematch.onClick.AddListener(OnBtnRematch);
        }
    }

    void Ask(string question, string yes, Action action)
    {
        PlayClick();
        if (confirm is null) action();
        else confirm(question, yes, action);
    }

    /// <summary>Asks for the same battle again; it starts once both players asked.</summary>
    public void OnBtnRematch()
    {
        PlayClick();
        GameManager.inst.localPvpPlayer?.AskRematch();
        if (btnRematch) btnRematch!.interactable = false;
        if (rematchText) rematchText!.text = VeskText.Translate("Waiting for the other player...");
    }

    /// <summary>The other player asked for a rematch (shown on this device's panel).</summary>
    public void OnRematchAsked(bool byMe)
    {
        if (byMe || !rematchText) return;
        if (btnRematch && !btnRematch!.interactable) return;
        rematchText!.text = VeskText.Translate("The other player wants a rematch");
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
                Show(btnRematch, true);
                if (btnRematch) btnRematch!.interactable = true;
                Show(btnSurrender, false);
                if (rematchText) rematchText!.text = "";
                GameManager.inst.localPvpPlayer?.OnBattleOver(isWin);
                break;
            case GameMode.Replay:
                Show(btnAds, false);
                if (btnAdsText) btnAdsText!.text = "";
                Show(btnReplay, false);
                break;
        }

        // a replay shows somebody else's battle: no cheering, their name and time instead of "You Win!"
        bool replay = mode == GameMode.Replay;
        bool celebrate = isWin && !replay;
        if (celebrate) data.soundEffect?.playCelebrate();
        if (celebrate && timeText)
        {
            timeText!.text = VeskText.Translate("Time") + " " + Recorder.toTime(GameManager.inst.recorder?.timer ?? 0);
            timeText.gameObject.SetActive(true);
        }
        FrontKit.Show(confetti, celebrate);

        if (replay) overText?.SetText(ReplayOverText(data.GetCurrentMapInfo(), GameManager.inst.recorder?.timer ?? 0));
        else overText?.SetText(isWin ? "You Win!" : "You Lose!");
        if (overPanelGo) overPanelGo!.SetActive(true);
        Show(btnStop, false);
        if (celebrateEffect) celebrateEffect!.SetActive(celebrate);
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
        // a refusal carries the server's own words: a few lines of them
        if (uploadText) uploadText!.text = OutsideText.Bound(text, OutsideText.ReplyChars, OutsideText.ReplyLines);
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
        if (!VeskServer.isRegiested)
        {
            // the server takes maps from registered players only: say so instead of sending a post it refuses
            if (uploadText) uploadText!.text = VeskText.Translate("Uploading a map needs a player name: choose one on the title screen.");
            return;
        }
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
        overText?.SetText("Upload complete!");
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
        PlaceReward();
    }

    void ShowStars(int earned)
    {
        if (stars.Length == 0) return;
        for (int i = 0; i < stars.Length; i++) stars[i].sprite = i < earned ? Icons.Star : Icons.StarEmpty;
        FrontKit.Show(starsRow, true);
        PlaceReward();
    }

    /// <summary>Where the coins stand on the panel: beside the stars when a campaign win shows them, else under the rank line.</summary>
    public static readonly Vector2 RewardUnderRank = new(30, -280), RewardBesideStars = new(330, -260);

    void PlaceReward()
    {
        if (!rewardText) return;
        bool stars = starsRow is not null && starsRow.IsAlive && starsRow.ActiveSelf;
        rewardText!.rectTransform.anchoredPosition = stars ? RewardBesideStars : RewardUnderRank;
    }

    static void Show(Button? b, bool on)
    {
        if (b) b!.gameObject.SetActive(on);
    }

    static void PlayClick() => Data.inst?.soundEffect?.playClick();
}
