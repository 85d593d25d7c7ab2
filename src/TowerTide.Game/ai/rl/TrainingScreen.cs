/*
 * Builds and runs the side panel shown beside a training battle. TrainingScreen.Build lays out the
 * canvas once, hands the manager the objects it needs and wires the buttons to the manager or to
 * the TrainingPanel it returns. From then on TrainingPanel.Update polls on two timers, one for the
 * status texts and a slower one for the table dumps. Both DumpViews receive the same list of table
 * indices and turn an index into text only when its row is drawn, through the function passed to
 * Create. The table itself is read from QTable.inst at each use, so a null table leaves the dumps
 * empty while the status texts still update.
 */
using System.Text;
using TowerTide.Game;

namespace VeskAI;

/// <summary>
/// The training screen over the training battle: a side panel with the status line, the mode, the handlers'
/// buttons and the two dumps of the table in scrolling views; a notice over the map while training waits.
/// </summary>
public static class TrainingScreen
{
    /// <summary>Share of the window's width the side panel takes; the map is framed in the rest.</summary>
    public const float PanelShare = 0.36f;
    /// <summary>Text size of the panel: large enough to read in an 800 × 600 window.</summary>
    public const int TextSize = 27;

    /// <summary>
    /// Vertical places are fixed offsets below the panel's top: status -74 to -146, mode -150 to
    /// -184, message -186 to -252, buttons from -256. Making one taller means moving what lies
    /// below it. The manager's PanelOnTraining, dataText and PanelOver are filled in along the way
    /// and must be set before the closing Refresh, which works through the manager.
    /// </summary>
    public static TrainingPanel Build(ReinforcementLearningManager manager, RL_GameManager gm)
    {
        var canvas = FrontKit.NewCanvas("TrainingCanvas", 5);
        var root = canvas.transform;
        var panelRt = RectTransform.Create("PanelOnTraining", root);
        panelRt.anchorMin = new Vector2(1f - PanelShare, 0f);
        panelRt.anchorMax = Vector2.One;
        panelRt.pivot = new Vector2(1f, 0.5f);
        panelRt.offsetMin = new Vector2(0, 16);
        panelRt.offsetMax = new Vector2(-16, -16);
        FrontKit.Panel(panelRt, FrontKit.PanelColor).raycastTarget = true;
        var panel = canvas.gameObject.AddComponent<TrainingPanel>();
        panel.manager = manager;
        panel.gm = gm;
        manager.PanelOnTraining = panelRt.gameObject;

        var heading = FrontKit.Box("Heading", panelRt, new Vector2(0.5f, 1f), new Vector2(0, 56), new Vector2(0, -14));
        heading.anchorMin = new Vector2(0, 1); heading.anchorMax = new Vector2(1, 1);
        heading.sizeDelta = new Vector2(-40, 56);
        FrontKit.Label(heading, "Learning opponent", FrontKit.HeadingSize, Color.white, TextAnchor.MiddleLeft);

        manager.dataText = Line(panelRt, "TrainingStatus", -74, 72, TextSize, FrontKit.Gold);
        manager.dataText.wrap = true;
        panel.modeText = Line(panelRt, "TrainingMode", -150, 34, TextSize, Color.white);
        panel.messageText = Line(panelRt, "TrainingMessage", -186, 66, TextSize, FrontKit.Muted);
        panel.messageText.wrap = true;

        // the handlers, two to a row
        var buttons = new (string key, Action click, FrontKit.Style style)[]
        {
            ("Stop after this round", () => { FrontKit.Click(); manager.OnBtnStopAfterThisRound(); }, FrontKit.Style.Danger),
            ("Train one round", () => { FrontKit.Click(); manager.OnBtnTrainOneRound(); }, FrontKit.Style.Accent),
            ("Against the computer", () => { FrontKit.Click(); manager.OnBtnTrainAgainstComputer(); }, FrontKit.Style.Secondary),
            ("Self-training", () => { FrontKit.Click(); manager.OnBtnSelfTraining(); }, FrontKit.Style.Secondary),
            ("Train against me", () => { FrontKit.Click(); manager.OnBtnTrainWithHuman(); }, FrontKit.Style.Secondary),
            ("Only learned moves", () => { FrontKit.Click(); panel.ToggleUseful(); }, FrontKit.Style.Quiet),
            ("Export table", () => { FrontKit.Click(); manager.OnBtnExportData(); }, FrontKit.Style.Quiet),
            ("Import table", () => { FrontKit.Click(); manager.OnBtnImportData(); }, FrontKit.Style.Quiet),
        };
        // Offsets count down from the panel's top, so lower rows are more negative. With 64 + 10
        // per row, row 0 spans -256 to -320 and row 3 spans -478 to -542.
        const float rowTop = -256, rowHeight = 64, gap = 10;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (key, click, style) = buttons[i];
            int row = i / 2, col = i % 2;
            var rt = RectTransform.Create("Btn " + key, panelRt);
            rt.anchorMin = new Vector2(col == 0 ? 0f : 0.5f, 1f);
            rt.anchorMax = new Vector2(col == 0 ? 0.5f : 1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            // Each column covers half the panel: the outer edge keeps a margin of 20 and the inner
            // edge gives up half the gap, 5 on either side of the middle, which makes 10 between
            // the two buttons.
            rt.offsetMin = new Vector2(col == 0 ? 20 : gap / 2, rowTop - row * (rowHeight + gap) - rowHeight);
            rt.offsetMax = new Vector2(col == 0 ? -gap / 2 : -20, rowTop - row * (rowHeight + gap));
            var b = FrontKit.Button(rt, key, click, style, TextSize);
            // The button is recognised by its key, so a new wording in the list must be repeated
            // here and in ToggleUseful; otherwise usefulButton stays null and its caption stops
            // switching.
            if (key == "Only learned moves") panel.usefulButton = b;
        }
        // The count is rounded up to whole rows, so an odd last button still gets its row: 8
        // buttons give 4 rows and -256 - 4 * 74 - 6 = -558, which is 16 below the last button.
        float dumpsTop = rowTop - (buttons.Length + 1) / 2 * (rowHeight + gap) - 6;

        // the two dumps share the rest of the panel, states above the move values
        var dumps = RectTransform.Create("Dumps", panelRt);
        dumps.anchorMin = Vector2.Zero;
        dumps.anchorMax = Vector2.One;
        // The bottom inset of 96 clears the back button, which spans 20 to 84.
        dumps.offsetMin = new Vector2(20, 96);
        dumps.offsetMax = new Vector2(-20, dumpsTop);
        // Goes through panel.Table at each call instead of capturing the table, so a row drawn
        // after QTable.inst changes reads the new one.
        panel.states = DumpView.Create("States", dumps, 0.5f, 1f, "States met", i => panel.Table?.table[i].State ?? "");
        panel.moves = DumpView.Create("MoveValues", dumps, 0f, 0.5f, "Moves and learned values", panel.MoveLine);

        var back = RectTransform.Create("BtnBack", panelRt);
        back.anchorMin = new Vector2(0, 0); back.anchorMax = new Vector2(1, 0);
        back.pivot = new Vector2(0.5f, 0);
        back.offsetMin = new Vector2(20, 20); back.offsetMax = new Vector2(-20, 84);
        FrontKit.Button(back, "Back to the title", () => { FrontKit.Click(); panel.Leave(); }, FrontKit.Style.Quiet, TextSize);

        // over the map while training waits for the player
        var over = FrontKit.Box("PanelOver", root, new Vector2((1f - PanelShare) / 2f, 1f), new Vector2(760, 120), new Vector2(0, -130), new Vector2(0.5f, 1f));
        FrontKit.Panel(over, FrontKit.StripColor);
        var overText = FrontKit.Fill("Text", over, 20, 20, 10, 10);
        FrontKit.Label(overText, "Training stopped. Train one round or choose whom to train against.", TrainingScreen.TextSize, Color.white).wrap = true;
        FrontKit.Show(over.gameObject, manager.isStopped);
        manager.PanelOver = over.gameObject;

        if (BattleCamera.inst is BattleCamera cam) panel.FrameMapBeside(cam);
        // Comes last because it fills the texts and dumps created above; forcing it skips both
        // timers, so the screen does not open blank.
        panel.Refresh(force: true);
        return panel;
    }

    /// <summary>
    /// Makes a full-width text line with side margins of 20; top is the negative offset of its
    /// upper edge from the parent's top. Wrapping is off unless the caller turns it on.
    /// </summary>
    static Text Line(RectTransform parent, string name, float top, float height, int size, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.offsetMin = new Vector2(20, top - height);
        rt.offsetMax = new Vector2(-20, top);
        var t = FrontKit.Label(rt, "", size, color, TextAnchor.UpperLeft);
        t.wrap = false;
        return t;
    }
}

/// <summary>Keeps the training screen's texts current and answers Esc.</summary>
public class TrainingPanel : Behaviour
{
    public ReinforcementLearningManager manager = null!;
    public RL_GameManager gm = null!;
    public Text? modeText, messageText;
    public DumpView? states, moves;
    public Button? usefulButton;

    /// <summary>Seconds between rebuilds of the dumps while the table changes.</summary>
    public const float DumpInterval = 0.5f;
    const float StatusInterval = 0.25f;

    float nextStatus, nextDumps;
    long dumpedVersion = -1;
    bool dumpedUseful;
    /// <summary>
    /// Reused for each rebuild and handed to both views by reference, so its contents must only
    /// change together with the SetLines calls that redraw them.
    /// </summary>
    readonly List<int> shown = new();
    readonly StringBuilder line = new();

    public QTable? Table => QTable.inst;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Leave();
            return;
        }
        Refresh(force: false);
    }

    /// <summary>
    /// Forcing skips the timers but not the change test: dumps whose version and filter are
    /// unchanged are not rebuilt even then.
    /// </summary>
    public void Refresh(bool force)
    {
        float now = Time.time;
        if (force || now >= nextStatus)
        {
            nextStatus = now + StatusInterval;
            manager.Reflash();
            if (modeText) modeText!.text = ModeText();
            if (messageText) messageText!.text = manager.lastMessage;
            FrontKit.Show(manager.PanelOver, manager.isStopped);
        }
        var table = Table;
        if (table is null || states is null || moves is null) return;
        // The version and filter last dumped are recorded only when a rebuild goes ahead, so a
        // change arriving inside the half second still counts as changed and is picked up once the
        // interval has passed.
        bool changed = table.version != dumpedVersion || table.ShowUsefulDataOnly != dumpedUseful;
        if (!changed || (!force && now < nextDumps)) return;
        nextDumps = now + DumpInterval;
        dumpedVersion = table.version;
        dumpedUseful = table.ShowUsefulDataOnly;
        shown.Clear();
        for (int i = 0; i < table.table.Count; i++)
            if (table.IsShown(i)) shown.Add(i);
        string head = table.Description;
        states.SetLines(head, shown);
        moves.SetLines(head, shown);
    }

    string ModeText()
    {
        string against = manager.mode switch
        {
            TrainingMode.Self => VeskText.Translate("Self-training: agents on every team"),
            TrainingMode.AgainstHuman => VeskText.Translate("Against you: you play Red"),
            _ => VeskText.Translate("Against the computer") + " (" + VeskText.Translate(manager.opponentLevel == AiLevel.Easy ? "Easy" : "Normal") + ")",
        };
        // Stopped takes precedence over a pending stop, so "last battle" appears only while a
        // round is still running.
        string state = manager.isStopped ? VeskText.Translate("stopped")
            : manager.stopAfterThisRound ? VeskText.Translate("last battle")
            : VeskText.Translate("training");
        return against + " · " + state;
    }

    /// <summary>The moves of entry <paramref name="i"/> as the move dump writes them, without the line break.</summary>
    public string MoveLine(int i)
    {
        var table = Table;
        if (table is null) return "";
        line.Clear();
        table.table[i].AppendTo(line, table.ShowUsefulDataOnly);
        // DumpView puts its own break between rows; a trailing one kept here would make the entry
        // take two rows and push later ones out of the box.
        if (line.Length > 0 && line[^1] == '\n') line.Length--;
        return line.ToString();
    }

    public void ToggleUseful()
    {
        var table = Table;
        if (table is null) return;
        table.ShowUsefulDataOnly = !table.ShowUsefulDataOnly;
        // The caption names what the next click does, not the current state: with the filter on it
        // reads "All moves".
        if (usefulButton && FrontKit.CaptionOf(usefulButton!) is { } caption)
            FrontKit.SetKey(caption, table.ShowUsefulDataOnly ? "All moves" : "Only learned moves");
        Refresh(force: true);
    }

    /// <summary>Back to the title: the table and the count stay for this run; ordinary battles walk at their speed again.</summary>
    public void Leave()
    {
        // Both Esc and the back button end here; a pending request to stop after the round is
        // dropped before leaving.
        manager.stopAfterThisRound = false;
        BattleLauncher.LeaveTo("title");
    }

    /// <summary>Frames the map in the part of the window beside the panel.</summary>
    public void FrameMapBeside(BattleCamera cam)
    {
        // The shift is tied to the refit event because each new fit needs it applied again.
        cam.Refitted += () => Shift(cam);
    }

    /// <summary>
    /// Works on the size and position just fitted, so it must run once per fit; a second run on the
    /// same fit would enlarge and move the view again. At size 10 and aspect 16:9, half becomes 10
    /// / 0.64 = 15.625 and the camera moves right by 0.36 * 15.625 * 16/9 = 10, which puts the
    /// map's centre in the middle of the free 64 %.
    /// </summary>
    static void Shift(BattleCamera bc)
    {
        var cam = bc.cam;
        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        // grown so the fitted view fills the part beside the panel, and moved so the map sits in its middle
        float half = cam.orthographicSize / (1f - TrainingScreen.PanelShare);
        cam.orthographicSize = half;
        cam.transform.position += cam.transform.right * (TrainingScreen.PanelShare * half * aspect);
    }
}

/// <summary>
/// A text view of many lines that draws only the lines in sight, so a table of any size scrolls at once:
/// the wheel and the scrollbar move the first line shown.
/// </summary>
public class DumpView : Behaviour, IScrollHandler
{
    public Text text = null!;
    public Text caption = null!;
    public Scrollbar bar = null!;
    public int visibleLines = 8;
    /// <summary>
    /// Index of the top line in sight, where 0 is the description; Show clamps it again whenever
    /// the list or the box changes size.
    /// </summary>
    public int first;
    /// <summary>Lines per wheel notch.</summary>
    public int linesPerNotch = 3;
    Func<int, string> lineOf = _ => "";
    string head = "";
    IReadOnlyList<int> entries = Array.Empty<int>();
    readonly StringBuilder sb = new();

    /// <summary>Lines in the dump: the description, then one per shown entry.</summary>
    public int LineCount => 1 + entries.Count;

    public static DumpView Create(string name, RectTransform parent, float bottom, float top, string title, Func<int, string> lineOf)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = new Vector2(0, bottom);
        rt.anchorMax = new Vector2(1, top);
        rt.offsetMin = new Vector2(0, 6);
        rt.offsetMax = new Vector2(0, -6);
        var titleRt = RectTransform.Create("Caption", rt);
        titleRt.anchorMin = new Vector2(0, 1); titleRt.anchorMax = Vector2.One;
        titleRt.pivot = new Vector2(0.5f, 1);
        titleRt.offsetMin = new Vector2(0, -34); titleRt.offsetMax = Vector2.Zero;
        var captionText = FrontKit.Label(titleRt, "", TrainingScreen.TextSize, FrontKit.Muted, TextAnchor.MiddleLeft);

        var box = RectTransform.Create("Lines", rt);
        box.Stretch(0, 0, 38, 0);
        var back = FrontKit.Panel(box, new Color(0, 0, 0, 0.35f), 8);
        back.raycastTarget = true;
        box.gameObject.AddComponent<RectMask2D>();
        var textRt = RectTransform.Create("Text", box);
        // The wide right margin keeps text clear of the scrollbar, which occupies 4 to 22 from the
        // box's right edge.
        textRt.Stretch(10, 34, 6, 6);
        var t = FrontKit.Label(textRt, "", TrainingScreen.TextSize - 1, Color.white, TextAnchor.UpperLeft);
        t.wrap = false;

        var bar = DefaultControls.CreateScrollbar(box, "Scrollbar", Scrollbar.Direction.TopToBottom);
        var barRt = bar.GetComponent<RectTransform>()!;
        barRt.anchorMin = new Vector2(1, 0); barRt.anchorMax = Vector2.One;
        barRt.pivot = new Vector2(1, 0.5f);
        barRt.offsetMin = new Vector2(-22, 4); barRt.offsetMax = new Vector2(-4, -4);

        var view = box.gameObject.AddComponent<DumpView>();
        view.text = t;
        view.caption = captionText;
        view.bar = bar;
        view.lineOf = lineOf;
        view.titleKey = title;
        bar.onValueChanged.AddListener(view.OnBar);
        return view;
    }

    string titleKey = "";

    /// <summary>
    /// Keeps the list itself, not a copy, and leaves the scroll position alone unless the new list
    /// is too short for it.
    /// </summary>
    public void SetLines(string description, IReadOnlyList<int> shownEntries)
    {
        head = description;
        entries = shownEntries;
        Show();
    }

    public void OnScroll(PointerEventData eventData)
    {
        int notches = (int)MathF.Round(eventData.scrollDelta.Y);
        // A small wheel or touchpad movement such as 0.3 rounds to 0, so its sign is used to
        // scroll one notch anyway. Positive values move towards the top.
        if (notches == 0) notches = MathF.Sign(eventData.scrollDelta.Y);
        ScrollTo(first - notches * linesPerNotch);
    }

    void OnBar(float value)
    {
        // The bar's 0 to 1 spans the possible first lines, not the line count: 1001 lines with 8
        // visible give 993, so the bar's end shows the last full page.
        int max = Math.Max(0, LineCount - visibleLines);
        ScrollTo((int)MathF.Round(value * max));
    }

    public void ScrollTo(int line)
    {
        first = Math.Clamp(line, 0, Math.Max(0, LineCount - visibleLines));
        Show();
    }

    void Show()
    {
        int count = LineCount;
        first = Math.Clamp(first, 0, Math.Max(0, count - visibleLines));
        sb.Clear();
        for (int l = first; l < Math.Min(count, first + visibleLines); l++)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(l == 0 ? head : lineOf(entries[l - 1]));
        }
        text.text = sb.ToString();
        int max = Math.Max(0, count - visibleLines);
        // The handle never shrinks below a twentieth of the bar, so it can still be grabbed: 8 of
        // 1001 lines would be 0.008 and becomes 0.05.
        bar.size = count == 0 ? 1f : Math.Clamp((float)visibleLines / count, 0.05f, 1f);
        // Set without notifying, since a notification would go through OnBar and ScrollTo back
        // into Show.
        bar.SetValueWithoutNotify(max == 0 ? 0f : (float)first / max);
        caption.text = VeskText.Translate(titleKey) + "  (" + (count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    protected override void Update()
    {
        // as many lines as the box holds at the size drawn
        var rt = text.rectTransform;
        float lineHeight = text.fontSize * 1.1f * text.lineSpacing;
        // At font size 26 and line spacing 1 a line takes 28.6, so a text box 260 high holds 9. At
        // least one line is kept, even while the box has no height.
        int fits = Math.Max(1, (int)(rt.rect.height / lineHeight));
        if (fits != visibleLines)
        {
            visibleLines = fits;
            Show();
        }
    }
}
