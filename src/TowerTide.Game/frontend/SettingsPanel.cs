/*
 * Builds the settings screen entirely in code and keeps its controls in step with the stored
 * settings. Open makes the canvas and calls Build, which lays out one row per setting and hands
 * each control a delegate that reads the setting and one that writes it. Each control also adds an
 * action to a shared list that reads its value again and shows it, and Refresh runs that list.
 * User input goes out through the write delegates; Refresh brings state back without firing them,
 * so the two directions cannot loop.
 */
namespace TowerTide.Game;

/// <summary>
/// The settings screen, a panel over the title or the battle's pause panel: music and effect volumes
/// with a switch each, fullscreen, the window's size, language, the colour-blind look, text size, the
/// frame rate cap, pausing on focus loss, and the keys. Every change is kept in the preferences and put in
/// effect at once (<see cref="GameSettings"/>). Esc or Close shuts it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string ObjectName = "SettingsPanel";
    /// <summary>
    /// The height is nearly used up: ten rows of 68 + 6 from 120 down end at 854, and the Close
    /// button starts at 1010 - 26 - 86 = 898. Another row needs a taller panel.
    /// </summary>
    public static readonly Vector2 Size = new(1320, 1010);
    /// <summary>
    /// A row is 1320 - 2 × 50 = 1220 wide; the widest content, the volume's number, ends at 1178.
    /// </summary>
    const float RowHeight = 68, LabelWidth = 400, Left = 50;

    public Action? closed;
    readonly List<Action> refreshers = new();

    /// <summary>Opens the panel on a canvas of its own above the screen; <paramref name="onClose"/> runs when it shuts.</summary>
    public static SettingsPanel Open(Action? onClose = null)
    {
        var canvas = FrontKit.NewCanvas(ObjectName, 60);
        var panel = canvas.gameObject.AddComponent<SettingsPanel>();
        panel.closed = onClose;
        panel.Build(canvas.transform);
        return panel;
    }

    public void Close()
    {
        FrontKit.Click();
        // Only this path runs the callback: a panel destroyed some other way, say with its scene,
        // does not report to its opener.
        Destroy(gameObject);
        closed?.Invoke();
    }

    /// <summary>Every control shows the stored value again (after a change that moves another control, such as F11).</summary>
    public void Refresh()
    {
        foreach (var r in refreshers) r();
    }

    /// <summary>
    /// The window state last seen, set in Build so that opening while fullscreen does not count as
    /// a change.
    /// </summary>
    bool wasFullscreen;

    protected override void Update()
    {
        // F11 switches the window behind the panel's back: its switch follows
        bool now = World.Current.Window?.Fullscreen ?? false;
        // This also covers the panel's own fullscreen switch, which does not call Refresh itself:
        // the window size buttons gain or lose their highlight here.
        if (now != wasFullscreen) { wasFullscreen = now; Refresh(); }
    }

    void Build(Transform root)
    {
        var (_, box) = FrontKit.Modal("Overlay", root, Size);
        FrontKit.Label(FrontKit.Box("SettingsTitle", box, new Vector2(0.5f, 1), new Vector2(1100, 90), new Vector2(0, -20)), "Settings", FrontKit.TitleSize, Color.white);
        var p = World.Current.Prefs;
        // The top edge of the next row, measured down from the panel's top. Each Row call moves it
        // by 74 (-120, -194, -268), so the order of the calls is the order on screen.
        float y = -120;
        RectTransform Row(string name, string key)
        {
            var row = FrontKit.Box(name, box, new Vector2(0, 1), new Vector2(Size.X - 2 * Left, RowHeight), new Vector2(Left, y), new Vector2(0, 1));
            var label = FrontKit.Label(FrontKit.Box("Label", row, new Vector2(0, 0.5f), new Vector2(LabelWidth, RowHeight), Vector2.Zero, new Vector2(0, 0.5f)),
                key, FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
            // Long captions shrink to stay within the label's width instead of running under the
            // controls.
            label.resizeTextForBestFit = true;
            label.resizeTextMaxSize = FrontKit.BodySize;
            label.resizeTextMinSize = 10;
            y -= RowHeight + 6;
            return row;
        }

        var music = Row("Music", "Music");
        Switch(music, "SwitchMusic", 0, () => GameSettings.MusicOn(World.Current.Prefs), GameSettings.SetMusicOn);
        VolumeSlider(music, "SliderMusic", () => GameSettings.MusicVolume(World.Current.Prefs), GameSettings.SetMusicVolume);

        var effects = Row("Effects", "Sound effects");
        Switch(effects, "SwitchEffects", 0, () => GameSettings.EffectsOn(World.Current.Prefs), GameSettings.SetEffectsOn);
        VolumeSlider(effects, "SliderEffects", () => GameSettings.EffectsVolume(World.Current.Prefs), v =>
        {
            GameSettings.SetEffectsVolume(v);
        });

        var full = Row("Fullscreen", "Fullscreen (F11)");
        bool hasWindow = World.Current.Window is not null;
        wasFullscreen = World.Current.Window?.Fullscreen ?? false;
        // Without a window the switch shows the stored flag, and changing it only stores the new
        // one.
        Switch(full, "SwitchFullscreen", 0, () => World.Current.Window?.Fullscreen ?? GameSettings.Fullscreen(World.Current.Prefs), GameSettings.SetFullscreen);

        var size = Row("WindowSize", "Window size");
        var sizes = GameSettings.WindowSizes;
        Choices(size, "Size", sizes.Select(s => $"{s.Width} × {s.Height}").ToArray(), false, () =>
        {
            var w = World.Current.Window;
            // -1 matches no button, so none is highlighted; a window dragged to a size not on
            // offer gives the same result below.
            if (w is null || w.Fullscreen) return -1;
            var (cw, ch) = w.WindowedSize;
            return Array.FindIndex(sizes, s => s.Width == cw && s.Height == ch);
        }, i =>
        {
            GameSettings.SetWindowSize(sizes[i].Width, sizes[i].Height);
            Refresh();
        }, 180);
        // Hidden only after Row has moved y on, so the rows below keep their places and a gap
        // stays here.
        if (!hasWindow) FrontKit.Show(size.gameObject, false);

        var language = Row("Language", "Language");
        // The captions stay untranslated, so each language can be recognised whichever one is
        // active.
        Choices(language, "Lang", new[] { "English", "中文" }, false, () => VeskText.isChinese ? 1 : 0, i =>
        {
            GameSettings.SetLanguage(i == 1);
            TitleManager.inst?.SetUpHelloText();
        }, 200);

        var colours = Row("ColourBlind", "Colour-blind colours");
        Switch(colours, "SwitchColourBlind", 0, () => TeamLook.Safe, on =>
        {
            TeamLook.SetSafe(on);
            // The title's own toggle follows without notifying, so its listeners do not handle the
            // same change again.
            if (TitleManager.inst?.colourBlindToggle is { } t) t.SetIsOnWithoutNotify(on);
        });

        var text = Row("TextSize", "Text size");
        // The button index is cast straight to TextSize, so the captions must keep the order of
        // the enum's values.
        Choices(text, "Text", new[] { "Normal", "Large" }, true, () => (int)GameSettings.Text(World.Current.Prefs),
            i => GameSettings.SetTextSize((GameSettings.TextSize)i), 200);

        var caps = GameSettings.FrameCaps;
        var rate = Row("FrameRate", "Frame rate limit");
        // Buttons follow the order of FrameCaps, and an index maps back to its cap: the last, 4,
        // gives 0, shown as "Unlimited".
        Choices(rate, "Cap", caps.Select(c => c == 0 ? "Unlimited" : c.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray(), true,
            () => Array.IndexOf(caps, GameSettings.FrameCap(World.Current.Prefs)), i => GameSettings.SetFrameCap(caps[i]), 140);

        var focus = Row("FocusPause", "Pause the battle when the window loses focus");
        Switch(focus, "SwitchFocusPause", 0, () => GameSettings.PauseOnFocusLoss(World.Current.Prefs), GameSettings.SetPauseOnFocusLoss);

        var keys = Row("Keys", "Keys");
        var keysText = FrontKit.Label(FrontKit.Fill("Value", keys, LabelWidth, 0, 0, 0), "F11: fullscreen on and off.   Esc: pause the battle, close a panel, go back.",
            FrontKit.SmallSize, FrontKit.Muted, TextAnchor.MiddleLeft);
        keysText.resizeTextForBestFit = true;
        keysText.resizeTextMaxSize = FrontKit.SmallSize;
        keysText.resizeTextMinSize = 8;

        var close = FrontKit.Button(FrontKit.Box("BtnCloseSettings", box, new Vector2(0.5f, 0), new Vector2(360, 86), new Vector2(0, 26)), "Close", Close, FrontKit.Style.Accent, FrontKit.HeadingSize - 4);
        KeyShortcut.Bind(close, KeyCode.Escape);
        // Choice buttons are all built in the quiet colour; this first pass highlights the chosen
        // ones.
        Refresh();
    }

    /// <summary>An on/off box at <paramref name="x"/> right of the label.</summary>
    void Switch(RectTransform row, string name, float x, Func<bool> read, Action<bool> write)
    {
        var rt = FrontKit.Box(name, row, new Vector2(0, 0.5f), new Vector2(RowHeight - 8, RowHeight - 8), new Vector2(LabelWidth + x, 0), new Vector2(0, 0.5f));
        var back = FrontKit.Panel(rt, new Color(0.95f, 0.96f, 0.98f), 10);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        var check = FrontKit.Panel(FrontKit.Fill("Check", rt, 10, 10, 10, 10), new Color(0.16f, 0.55f, 0.32f), 6);
        check.raycastTarget = false;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(read());
        // The write comes first, so the click plays with a new effects setting already applied.
        toggle.onValueChanged.AddListener(on => { write(on); FrontKit.Click(); });
        refreshers.Add(() => toggle.SetIsOnWithoutNotify(read()));
    }

    /// <summary>A 0 to 100 slider after the row's switch, with its value beside it.</summary>
    void VolumeSlider(RectTransform row, string name, Func<int> read, Action<int> write)
    {
        // 400 + 68 + 20 = 488, clear of the 60-wide switch that ends at 460.
        float x = LabelWidth + RowHeight + 20;
        var rt = FrontKit.Box(name, row, new Vector2(0, 0.5f), new Vector2(560, 44), new Vector2(x, 0), new Vector2(0, 0.5f));
        FrontKit.Panel(rt, new Color(0.06f, 0.08f, 0.13f, 0.9f), 22);
        var fillArea = FrontKit.Fill("FillArea", rt, 6, 6, 6, 6);
        var fill = FrontKit.Fill("Fill", fillArea);
        FrontKit.Panel(fill, FrontKit.Accent, 16).raycastTarget = false;
        var handle = FrontKit.Box("Handle", fillArea, new Vector2(0, 0.5f), new Vector2(36, 50), Vector2.Zero, new Vector2(0.5f, 0.5f));
        FrontKit.Panel(handle, Color.white, 12).raycastTarget = false;
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0; slider.maxValue = 100; slider.wholeNumbers = true;
        var valueText = FrontKit.Label(FrontKit.Box(name + "Value", row, new Vector2(0, 0.5f), new Vector2(110, RowHeight), new Vector2(x + 580, 0), new Vector2(0, 0.5f)),
            "", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        void Show(int v) => valueText.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        slider.SetValueWithoutNotify(read());
        Show(read());
        // Each step of a drag is stored and applied at once. Whole numbers are on, so the cast
        // drops nothing.
        slider.onValueChanged.AddListener(v => { write((int)v); Show((int)v); });
        refreshers.Add(() => { slider.SetValueWithoutNotify(read()); Show(read()); });
    }

    /// <summary>A row of buttons of which one is chosen (drawn in the accent colour).</summary>
    void Choices(RectTransform row, string prefix, string[] captions, bool translate, Func<int> read, Action<int> pick, float width)
    {
        var buttons = new Button[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // A copy per button: the lambda would otherwise share the loop variable and pass
            // captions.Length from every button.
            int index = i;
            var rt = FrontKit.Box(prefix + i, row, new Vector2(0, 0.5f), new Vector2(width, RowHeight - 10), new Vector2(LabelWidth + i * (width + 12), 0), new Vector2(0, 0.5f));
            // An empty key gives the caption no localiser, so the finished text set below survives
            // a language switch.
            var b = FrontKit.Button(rt, translate ? captions[i] : "", () =>
            {
                pick(index);
                FrontKit.Click();
                // Must follow pick, because the highlight is read back from the setting and not
                // taken from the index pressed.
                Refresh();
            }, FrontKit.Style.Quiet, FrontKit.SmallSize);
            if (!translate && FrontKit.CaptionOf(b) is { } c) c.text = captions[i];
            if (FrontKit.CaptionOf(b) is { } cap) { cap.resizeTextForBestFit = true; cap.resizeTextMaxSize = FrontKit.SmallSize; cap.resizeTextMinSize = 8; }
            buttons[i] = b;
        }
        refreshers.Add(() =>
        {
            int chosen = read();
            for (int i = 0; i < buttons.Length; i++)
            {
                bool on = i == chosen;
                if (buttons[i].targetGraphic is Image img) img.color = on ? FrontKit.Accent : FrontKit.Quiet;
                if (FrontKit.CaptionOf(buttons[i]) is { } c) c.color = on ? FrontKit.Ink : Color.white;
            }
        });
    }
}
