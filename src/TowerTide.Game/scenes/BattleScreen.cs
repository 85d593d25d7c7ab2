/*
 * Builds the battle's interface in code and wires it to the GameManager, which Build needs with
 * its overManager already set. Build makes the widgets from the top down, adds their click
 * handlers and stores the ones the battle updates later in fields of the manager, the over manager
 * and the power chart. Panels are made once, hidden, and shown again by switching their shade
 * object on. Three delegates go out the same way, to grow the pause box, ask a question and report
 * a bad map. Place, Label, MakeButton and Panel do the repeated layout.
 */
namespace TowerTide.Game;

/// <summary>
/// The battle screen's UI, in 1920 × 1080 reference units: the power bar and clock at the top, the pause
/// button and panel, the game-over panel, the message of an unplayable map and the ping line.
/// </summary>
public static class BattleScreen
{
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.2f, 0.94f);
    public static readonly Color ButtonColor = new(0.95f, 0.74f, 0.25f);
    public static readonly Color ButtonTextColor = new(0.16f, 0.12f, 0.08f);
    /// <summary>
    /// Black at 45 % alpha, so the battle stays visible behind an open panel.
    /// </summary>
    public static readonly Color Shade = new(0, 0, 0, 0.45f);

    /// <summary>
    /// Reads BattleData.setting and gm.overManager without a null check, so both must be set before
    /// the call. The order of the steps matters: the clock and the pause buttons have to exist
    /// before the over-panel and recorder templates take them as arguments.
    /// </summary>
    public static void Build(GameManager gm)
    {
        var canvasGo = new GameObject("BattleCanvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;

        // power bar: one filled image per team, lower teams drawn on top
        var barRt = RectTransform.Create("PowerChart", root);
        // Both anchors sit on the top centre, so sizeDelta is the bar's real size, and the top
        // pivot puts its upper edge 26 units below the canvas top.
        barRt.anchorMin = barRt.anchorMax = new Vector2(0.5f, 1f);
        barRt.pivot = new Vector2(0.5f, 1f);
        barRt.sizeDelta = new Vector2(980, 30);
        barRt.anchoredPosition = new Vector2(0, -26);
        var barBack = barRt.gameObject.AddComponent<Image>();
        barBack.color = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        barBack.cornerRadius = 8;
        barBack.raycastTarget = false;
        var chart = barRt.gameObject.AddComponent<PowerChart>();
        int teams = BattleData.setting.colorList.Length;
        var images = new Image[teams];
        // Each image spans the whole bar, and counting down makes team 0 the last child. With team
        // 0 filled to 0.3 and team 1 to 1, 30 % of the width shows team 0 and the rest team 1. The
        // array is still indexed by team number.
        for (int i = teams - 1; i >= 0; i--)
        {
            var rt = RectTransform.Create("Team" + i, barRt.transform);
            rt.Stretch(3, 3, 3, 3);
            var img = rt.gameObject.AddComponent<Image>();
            img.type = Image.Type.Filled;
            img.fillMethod = Image.FillMethod.Horizontal;
            img.fillAmount = 0;
            img.color = Setting.Color((Team)i);
            img.cornerRadius = 5;
            img.raycastTarget = false;
            images[i] = img;
        }
        chart.images = images;
        gm.powerChart = chart;

        // under the power bar, in the middle: the best times glide to either side of it
        var clock = Label(root, "Clock", "0:00", 40, TextAnchor.MiddleCenter, Color.white);
        // The centre lies 85 down and the height is 50, so the clock runs from 60 to 110 and
        // clears the bar, which ends at 56.
        Place(clock.rectTransform, new Vector2(0.5f, 1f), new Vector2(120, 50), new Vector2(0, -85));

        var ping = Label(root, "Ping", "", 28, TextAnchor.MiddleRight, Color.white);
        Place(ping.rectTransform, new Vector2(1f, 1f), new Vector2(300, 40), new Vector2(-170, -40));
        gm.pingText = ping;

        // pause
        var stop = MakeButton(root, "BtnStop", "II", new Vector2(110, 90), 44);
        Place(stop.rectTransform, new Vector2(0f, 1f), new Vector2(110, 90), new Vector2(80, -60));
        stop.onClick.AddListener(gm.OnBtnStop);
        // Escape is bound again below to Continue, to Cancel in the confirm panel and to Back in
        // the map-problem panel, which are built hidden.
        KeyShortcut.Bind(stop, KeyCode.Escape);

        var pause = Panel(root, "PanelStop", out var pauseBox, new Vector2(620, 676));
        var pauseBoxRt = pauseBox.GetComponent<RectTransform>()!;
        var pausedText = Label(pauseBox, "Title", VeskText.Translate("Paused"), 64, TextAnchor.MiddleCenter, Color.white);
        Place(pausedText.rectTransform, new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -90));
        var cont = MakeButton(pauseBox, "BtnContinue", VeskText.Translate("Continue"), new Vector2(420, 96), 44);
        // The button centres step down by 116: 96 for a button and 20 for the gap. The fourth, at
        // -250, ends at -298, inside the box's lower edge at -338.
        Place(cont.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, 98));
        cont.onClick.AddListener(gm.OnBtnContinue);
        KeyShortcut.Bind(cont, KeyCode.Escape);
        var againViaStop = MakeButton(pauseBox, "BtnAgainViaStop", VeskText.Translate("Restart"), new Vector2(420, 96), 44);
        Place(againViaStop.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, -18));
        againViaStop.onClick.AddListener(() => { BattleData.sound?.playClick(); gm.onBtnRestart(); });
        var backViaStop = MakeButton(pauseBox, "BtnBackViaStop", VeskText.Translate("Back"), new Vector2(420, 96), 44);
        // Gets its place here but no listener; it is handed to OverPanelTemplate.Build further
        // down.
        Place(backViaStop.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, -134));
        // the settings screen over the paused battle
        var settings = MakeButton(pauseBox, "BtnSettings", VeskText.Translate("Settings"), new Vector2(420, 96), 44);
        Place(settings.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, -250));
        settings.onClick.AddListener(() => { BattleData.sound?.playClick(); SettingsPanel.Open(); });
        // The labels so far hold only translated strings; the VeskText component is given the
        // untranslated key. A button without a caption label is skipped.
        foreach (var (label, key) in new[] { (pausedText, "Paused"), (FrontKit.CaptionOf(cont), "Continue"), (FrontKit.CaptionOf(againViaStop), "Restart"), (FrontKit.CaptionOf(backViaStop), "Back"), (FrontKit.CaptionOf(settings), "Settings") })
            if (label is not null) label.gameObject.AddComponent<VeskText>().SetText(key);
        // two-player battles only: giving up, which the other player wins (the box grows to hold it)
        var surrender = MakeButton(pauseBox, "BtnSurrender", VeskText.Translate("Surrender"), new Vector2(420, 96), 44);
        // Lies below the edge of the 676-high box, so growPausePanel has to run when this button
        // is shown.
        Place(surrender.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, -366));
        surrender.gameObject.SetActive(false);
        pause.SetActive(false);
        gm.panelStop = pause;
        gm.overManager!.btnSurrender = surrender;
        gm.overManager.growPausePanel = () =>
        {
            // taller downwards only: the title stays where it was, the buttons move down with the box's middle
            pauseBoxRt.sizeDelta = new Vector2(620, 850);
            pauseBoxRt.anchoredPosition = new Vector2(0, -87);
        };
        gm.overManager.confirm = BuildConfirm(root);

        // game over, and the clock with the best times and the replay bar
        OverPanelTemplate.Build(gm.overManager!, root, gm, gm.recorder, stop, backViaStop, againViaStop);
        RecorderTemplate.Build(gm.recorder, root, clock);

        // an unplayable map: say why, offer the way back
        var problem = Panel(root, "MapProblem", out var problemBox, new Vector2(900, 460));
        var problemText = Label(problemBox, "Message", "", 44, TextAnchor.MiddleCenter, Color.white);
        Place(problemText.rectTransform, new Vector2(0.5f, 1f), new Vector2(820, 240), new Vector2(0, -150));
        var problemBack = MakeButton(problemBox, "BtnBack", VeskText.Translate("Back"), new Vector2(440, 100), 44);
        Place(problemBack.rectTransform, new Vector2(0.5f, 0f), new Vector2(440, 100), new Vector2(0, 90));
        // Outside two-player mode, or with no local two-player object, the launcher leaves to the
        // mode's own back scene, or to "title" when the mode has none.
        problemBack.onClick.AddListener(() =>
        {
            BattleData.sound?.playClick();
            // a two-player battle goes back to its lobby, still in the room, never to another screen
            if (BattleData.mode == GameMode.Pvp && gm.localPvpPlayer is { } pvp) pvp.BackToLobby();
            else BattleLauncher.LeaveTo(OverManager.BackScene(BattleData.mode) ?? "title");
        });
        KeyShortcut.Bind(problemBack, KeyCode.Escape);
        problem.SetActive(false);
        // Called with the reason once a map proves unplayable. It also hides the pause button and,
        // if one exists, the bomb, so neither can be used behind the message.
        gm.showMapProblem = message =>
        {
            problemText.text = VeskText.TranslateFilled(message);
            problem.SetActive(true);
            stop.gameObject.SetActive(false);
            if (GameObject.FindObjectOfType<Boom>() is Boom bomb) bomb.gameObject.SetActive(false);
        };
    }

    /// <summary>A question over the battle with a button that does it and one that does not; the answer closes it.</summary>
    static Action<string, string, Action> BuildConfirm(Transform root)
    {
        var panel = Panel(root, "ConfirmPanel", out var box, new Vector2(900, 420));
        var question = Label(box, "Question", "", 40, TextAnchor.MiddleCenter, Color.white);
        question.wrap = true;
        Place(question.rectTransform, new Vector2(0.5f, 1f), new Vector2(820, 220), new Vector2(0, -130));
        var yes = MakeButton(box, "BtnYes", "", new Vector2(340, 96), 40);
        Place(yes.rectTransform, new Vector2(0.5f, 0f), new Vector2(340, 96), new Vector2(-190, 80));
        var no = MakeButton(box, "BtnNo", VeskText.Translate("Cancel"), new Vector2(340, 96), 40);
        Place(no.rectTransform, new Vector2(0.5f, 0f), new Vector2(340, 96), new Vector2(190, 80));
        // Cancel only hides the panel; the pending action stays unrun.
        no.onClick.AddListener(() => { BattleData.sound?.playClick(); panel.SetActive(false); });
        KeyShortcut.Bind(no, KeyCode.Escape);
        panel.SetActive(false);
        // One panel serves all questions, so each call rewrites the text, the caption and the
        // handler before showing it.
        return (text, yesCaption, action) =>
        {
            question.text = VeskText.Translate(text);
            UiKit.CaptionOf(yes).text = VeskText.Translate(yesCaption);
            // Without this, handlers would pile up, and a second question's yes would also run the
            // first question's action.
            yes.onClick.RemoveAllListeners();
            // The panel closes before the action runs, so an action that asks another question
            // does not have it hidden straight away.
            yes.onClick.AddListener(() => { BattleData.sound?.playClick(); panel.SetActive(false); action(); });
            // Panels built after this one would otherwise be drawn over the question.
            panel.transform.SetAsLastSibling();
            panel.SetActive(true);
        };
    }

    /// <summary>
    /// The pivot is centred first, so position gives the offset from the anchor to the rectangle's
    /// middle, not to its edge.
    /// </summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.Place(anchor, size, position);
    }

    /// <summary>
    /// The text is shown as passed, so callers translate it first. It ignores the pointer, which
    /// lets a press on a caption reach the button beneath.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        t.outline = true;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The image is what takes the press, and its label stretches over the whole button. The
    /// outline that Label turns on is taken off again for the dark caption.
    /// </summary>
    public static Button MakeButton(Transform parent, string name, string caption, Vector2 size, int fontSize)
    {
        var rt = RectTransform.Create(name, parent);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = 14;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var label = Label(rt.transform, "Text", caption, fontSize, TextAnchor.MiddleCenter, ButtonTextColor);
        label.outline = false;
        label.rectTransform.Stretch();
        return b;
    }

    /// <summary>A full-window shade that takes the pointer, with a centred box.</summary>
    static GameObject Panel(Transform parent, string name, out Transform box, Vector2 size)
    {
        var shadeRt = RectTransform.Create(name, parent);
        shadeRt.Stretch();
        var shade = shadeRt.gameObject.AddComponent<Image>();
        shade.color = Shade;
        var boxRt = RectTransform.Create("Box", shadeRt.transform);
        Place(boxRt, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var img = boxRt.gameObject.AddComponent<Image>();
        img.color = PanelColor;
        img.cornerRadius = 24;
        box = boxRt.transform;
        // The box is a child of the shade, so switching the returned object off hides both. It
        // comes back active, and callers hide it themselves.
        return shadeRt.gameObject;
    }
}
