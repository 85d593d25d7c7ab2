namespace TowerTide.Game;

/// <summary>The game-over panel of the battle screen and the stand-in for the campaign's closing panel.</summary>
public static class OverPanelTemplate
{
    /// <summary>
    /// Middle of the parent, used to anchor both cards and the button row. The row's buttons pass
    /// it only as a starting point, since the layout group places them.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Builds the panel under <paramref name="canvas"/> and wires it to <paramref name="over"/>. The pause
    /// panel's buttons and the battle screen's pause button belong to the battle screen; pass them in.
    /// </summary>
    public static void Build(OverManager over, Transform canvas, GameManager gm, Recorder recorder,
        Button? btnStop = null, Button? btnBackViaStop = null, Button? btnAgainViaStop = null)
    {
        var panel = DefaultControls.CreatePanel(canvas, "OverPanel");
        panel.color = UiKit.Dim;
        var card = DefaultControls.CreateImage(panel.transform, "OverCard");
        card.color = UiKit.Card;
        card.cornerRadius = 24;
        card.rectTransform.Place(Centre, new Vector2(900, 760), Vector2.Zero);
        var c = card.transform;
        var top = new Vector2(0.5f, 1f);

        over.overPanelGo = panel.gameObject;
        over.overText = UiKit.LocalLabel(c, "OverText", "You Win!", 72, top, new Vector2(860, 100), new Vector2(0, -80));
        over.rankText = UiKit.LocalLabel(c, "RankText", "", 36, top, new Vector2(860, 110), new Vector2(0, -190));
        over.rankText.UItext!.wrap = true;
        over.rewardText = UiKit.Label(c, "RewardText", "", 48, top, new Vector2(300, 70), new Vector2(30, -280));
        over.rewardText.color = UiKit.Gold;
        over.rewardText.alignment = TextAnchor.MiddleLeft;
        var coin = FrontKit.Picture(FrontKit.Box("Coin", over.rewardText.transform, new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(-12, 0), new Vector2(1, 0.5f)), Icons.Coin);
        coin.preserveAspect = true;
        over.timeText = UiKit.Label(c, "TimeText", "", 36, top, new Vector2(600, 50), new Vector2(0, -140));
        var starsRow = FrontKit.Box("Stars", c, top, new Vector2(220, 90), new Vector2(0, -215), new Vector2(0.5f, 1));
        over.starsRow = starsRow.gameObject;
        over.stars = new[]
        {
            FrontKit.Picture(FrontKit.Box("Star1", starsRow, new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(10, 0), new Vector2(0, 0.5f)), Icons.StarEmpty),
            FrontKit.Picture(FrontKit.Box("Star2", starsRow, new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-10, 0), new Vector2(1, 0.5f)), Icons.StarEmpty),
        };
        // a win rains paper over the whole screen, behind the card so its words stay clear
        var rain = FrontKit.Fill("Confetti", panel.transform);
        rain.transform.SetAsFirstSibling();
        rain.gameObject.SetActive(false);
        rain.gameObject.AddComponent<Confetti>().area = rain;
        over.confetti = rain.gameObject;
        over.uploadText = UiKit.Label(c, "UploadText", "", 30, top, new Vector2(860, 60), new Vector2(0, -340));

        // the buttons the result offers share one centred row, so whichever are shown sit side by side
        var row = DefaultControls.CreateImage(c, "OverButtons");
        row.color = new Color(0, 0, 0, 0);
        row.raycastTarget = false;
        row.rectTransform.Place(Centre, new Vector2(860, 80), new Vector2(0, -30));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 30;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var r = row.transform;
        const float w = 260;
        over.btnNextLevel = UiKit.Btn(r, "BtnNextLevel", "Next Level", Centre, Vector2.Zero, over.OnBtnNextLevel, w);
        over.btnAgain = UiKit.Btn(r, "BtnAgain", "Again", Centre, Vector2.Zero, () =>
        {
            Data.inst?.soundEffect?.playClick();
            gm.onBtnRestart();
        }, w);
        over.btnAgainText = UiKit.CaptionOf(over.btnAgain).GetComponent<VeskText>();
        over.btnUpload = UiKit.Btn(r, "BtnUpload", "Upload", Centre, Vector2.Zero, over.OnBtnUpload, w);
        over.btnWatchAgain = UiKit.Btn(r, "BtnWatchAgain", "Watch Again", Centre, Vector2.Zero, over.OnBtnWatchReplayAgain, w);
        over.btnReplay = UiKit.Btn(r, "BtnReplay", "Replay", Centre, Vector2.Zero, recorder.OnBtnReplay, w);
        // its caption is made in code from the coins on offer
        over.btnAds = UiKit.Btn(r, "BtnAds", "", Centre, Vector2.Zero, over.OnBtnAds, w, localise: false);
        over.btnAdsText = UiKit.CaptionOf(over.btnAds);
        // two-player battles: the same battle again once both ask
        // in a place of its own, whatever else the row offers, so both players find it at once
        over.btnRematch = UiKit.Btn(c, "BtnRematch", "Rematch", new Vector2(0.5f, 0f), new Vector2(0, 200));
        over.btnRematch.gameObject.SetActive(false);
        over.rematchText = UiKit.Label(c, "RematchText", "", 30, top, new Vector2(860, 50), new Vector2(0, -485));
        over.btnBack = UiKit.Btn(c, "BtnBack", "Back", new Vector2(0.5f, 0f), new Vector2(0, 80));
        KeyShortcut.Bind(over.btnBack, KeyCode.Escape);
        KeyShortcut.Bind(over.btnNextLevel, KeyCode.Return);

        var effect = new GameObject("CelebrateEffect");
        effect.transform.position = new Vector3(0, 2f, 0);
        var ps = effect.AddComponent<ParticleSystem>();
        // confetti over the map: a burst, then a steady fall
        ps.burstOnPlay = 80;
        ps.rate = 40f;
        ps.lifetimeMin = 1.5f; ps.lifetimeMax = 2.5f;
        ps.speedMin = 2f; ps.speedMax = 4f;
        ps.spreadDegrees = 60f;
        ps.gravity = new Vector3(0, -3f, 0);
        ps.startSizeMin = 0.08f; ps.startSizeMax = 0.14f;
        ps.startColor = UiKit.Gold;
        ps.startColorAlt = new Color(0.3f, 0.7f, 1f);
        ps.shapeRadius = 2f;
        effect.SetActive(false);
        over.celebrateEffect = effect;

        over.btnStop = btnStop;
        over.btnBackViaStop = btnBackViaStop;
        over.btnAgainViaStop = btnAgainViaStop;
        if (btnAgainViaStop) over.btnAgainViaStopText = UiKit.CaptionOf(btnAgainViaStop!).GetComponent<VeskText>();
        over.veskTracker = over.GetComponent<VeskTracker>();
    }

    /// <summary>
    /// Shown after the last campaign level until the campaign screen brings its own closing panel:
    /// a word of congratulation and the way back to the campaign.
    /// </summary>
    public static GameObject ChapterEndStandIn(Transform? parent)
    {
        // Without a parent the panel gets a canvas of its own; the return value is the panel in
        // either case.
        var canvas = parent ?? DefaultControls.CreateCanvas("ChapterEndCanvas", 50).transform;
        var panel = DefaultControls.CreatePanel(canvas, "ChapterEndPanel");
        panel.color = UiKit.Dim;
        var card = DefaultControls.CreateImage(panel.transform, "ChapterEndCard");
        card.color = UiKit.Card;
        card.cornerRadius = 24;
        card.rectTransform.Place(Centre, new Vector2(900, 420), Vector2.Zero);
        var top = new Vector2(0.5f, 1f);
        UiKit.LocalLabel(card.transform, "ChapterEndTitle", "Chapter complete!", 64, top, new Vector2(860, 100), new Vector2(0, -90));
        UiKit.LocalLabel(card.transform, "ChapterEndText", "You have won every level of the campaign.", 34, top, new Vector2(860, 80), new Vector2(0, -190));
        KeyShortcut.Bind(UiKit.Btn(card.transform, "BtnChapterEndBack", "Back", new Vector2(0.5f, 0f), new Vector2(0, 80), () =>
        {
            Data.inst?.soundEffect?.playClick();
            BattleLauncher.LeaveTo("Campaign");
        }), KeyCode.Escape);
        return panel.gameObject;
    }
}
