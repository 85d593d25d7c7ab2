namespace TowerTide.Game;

/// <summary>
/// The player's settings, kept in the preferences beside the game's own keys and applied at once: music
/// and effect volumes (0 to 100) with an effects switch of its own (the music keeps "isMusicOn"),
/// fullscreen and the window's size, text size, the frame rate cap and whether a battle pauses when the
/// window loses the focus. Language and the colour-blind look keep their own keys ("language",
/// <see cref="TeamLook.KEY_SAFE_LOOK"/>). A stored value out of range reads as the nearest allowed one.
/// </summary>
public static class GameSettings
{
    public const string KEY_MUSIC_VOLUME = "musicVolume";
    public const string KEY_EFFECTS_VOLUME = "effectsVolume";
    public const string KEY_EFFECTS_ON = "isEffectsOn";
    public const string KEY_FULLSCREEN = "fullscreen";
    public const string KEY_WINDOW_WIDTH = "windowWidth";
    public const string KEY_WINDOW_HEIGHT = "windowHeight";
    public const string KEY_TEXT_SIZE = "textSize";
    public const string KEY_FRAME_CAP = "frameCap";
    public const string KEY_PAUSE_ON_FOCUS_LOSS = "pauseOnFocusLoss";

    public enum TextSize { Normal = 0, Large = 1 }

    /// <summary>The factor each text size multiplies every text by.</summary>
    public static float TextScaleOf(TextSize size) => size == TextSize.Large ? 1.25f : 1f;

    /// <summary>Frame rate caps a player may choose; 0 is none (vertical sync off too).</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int DefaultFrameCap = 60;

    /// <summary>Window sizes offered besides the one the window has; the smallest the game lays out well is 800 × 600.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (800, 600), (1280, 720), (1600, 900), (1920, 1080) };
    public const int MinWindowSide = 200, MaxWindowSide = 16384;

    static IPreferenceStore P => World.Current.Prefs;

    public static int MusicVolume(IPreferenceStore p) => Math.Clamp(p.GetInt(KEY_MUSIC_VOLUME, 100), 0, 100);
    public static int EffectsVolume(IPreferenceStore p) => Math.Clamp(p.GetInt(KEY_EFFECTS_VOLUME, 100), 0, 100);
    public static bool EffectsOn(IPreferenceStore p) => p.GetInt(KEY_EFFECTS_ON, 1) != 0;
    public static bool MusicOn(IPreferenceStore p) => p.GetInt(BGM.IS_MUSIC_ON, 1) == 1;
    public static bool Fullscreen(IPreferenceStore p) => p.GetInt(KEY_FULLSCREEN, 0) == 1;
    public static bool PauseOnFocusLoss(IPreferenceStore p) => p.GetInt(KEY_PAUSE_ON_FOCUS_LOSS, 1) != 0;
    public static TextSize Text(IPreferenceStore p) => p.GetInt(KEY_TEXT_SIZE, 0) == 1 ? TextSize.Large : TextSize.Normal;

    public static int FrameCap(IPreferenceStore p)
    {
        int v = p.GetInt(KEY_FRAME_CAP, DefaultFrameCap);
        return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
    }

    /// <summary>The remembered window size, or null when none (or none usable) is stored.</summary>
    public static (int Width, int Height)? WindowSize(IPreferenceStore p)
    {
        if (!p.HasKey(KEY_WINDOW_WIDTH) || !p.HasKey(KEY_WINDOW_HEIGHT)) return null;
        int w = p.GetInt(KEY_WINDOW_WIDTH), h = p.GetInt(KEY_WINDOW_HEIGHT);
        return w >= MinWindowSide && h >= MinWindowSide && w <= MaxWindowSide && h <= MaxWindowSide ? (w, h) : null;
    }

    /// <summary>
    /// A remembered size for the display the game starts on: as it was when it fits, else the largest
    /// offered size that does, else the display's own. A window remembered on a larger display would reach
    /// past this one's edges, with the title's buttons (Settings among them) out of reach.
    /// </summary>
    public static (int Width, int Height) FitToDisplay((int Width, int Height) size, (int Width, int Height) display)
    {
        if (display.Width <= 0 || display.Height <= 0 || (size.Width <= display.Width && size.Height <= display.Height)) return size;
        for (int i = WindowSizes.Length - 1; i >= 0; i--)
            if (WindowSizes[i].Width <= display.Width && WindowSizes[i].Height <= display.Height) return WindowSizes[i];
        return (Math.Max(MinWindowSide, display.Width), Math.Max(MinWindowSide, display.Height));
    }

    /// <summary>Remembers the window: its size when not fullscreen, and whether it is fullscreen.</summary>
    public static void RememberWindow(IPreferenceStore p, int width, int height, bool fullscreen)
    {
        p.Batch(() =>
        {
            if (width >= MinWindowSide && height >= MinWindowSide)
            {
                p.SetInt(KEY_WINDOW_WIDTH, width);
                p.SetInt(KEY_WINDOW_HEIGHT, height);
            }
            p.SetInt(KEY_FULLSCREEN, fullscreen ? 1 : 0);
        });
    }

    // ---- applying: each setter keeps the value and puts it in effect at once ----

    /// <summary>Puts every stored setting in effect: at start, and after the store changed under the game.</summary>
    public static void ApplyAll()
    {
        var p = P;
        World.Current.Ui.TextScale = TextScaleOf(Text(p));
        ApplySound();
        if (World.Current.Window is { } w) w.FrameCap = FrameCap(p);
    }

    /// <summary>The music and effects players of the run follow the stored volumes and switches.</summary>
    public static void ApplySound()
    {
        var p = P;
        if (Data.inst?.bgm is { } music)
        {
            music.SetVolume(MusicVolume(p) / 100f);
            music.SetMusic(MusicOn(p));
        }
        if (Data.inst?.soundEffect is { } effects) effects.SetVolume(EffectsVolume(p) / 100f, EffectsOn(p));
    }

    public static void SetMusicVolume(int v) { P.SetInt(KEY_MUSIC_VOLUME, Math.Clamp(v, 0, 100)); ApplySound(); }
    public static void SetEffectsVolume(int v) { P.SetInt(KEY_EFFECTS_VOLUME, Math.Clamp(v, 0, 100)); ApplySound(); }
    public static void SetEffectsOn(bool on) { P.SetInt(KEY_EFFECTS_ON, on ? 1 : 0); ApplySound(); }

    public static void SetMusicOn(bool on)
    {
        P.SetInt(BGM.IS_MUSIC_ON, on ? 1 : 0);
        P.Save();
        ApplySound();
    }

    public static void SetTextSize(TextSize size)
    {
        P.SetInt(KEY_TEXT_SIZE, (int)size);
        World.Current.Ui.TextScale = TextScaleOf(size);
    }

    public static void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) cap = DefaultFrameCap;
        P.SetInt(KEY_FRAME_CAP, cap);
        if (World.Current.Window is { } w) w.FrameCap = cap;
    }

    public static void SetPauseOnFocusLoss(bool on) => P.SetInt(KEY_PAUSE_ON_FOCUS_LOSS, on ? 1 : 0);

    public static void SetFullscreen(bool on)
    {
        var w = World.Current.Window;
        if (w is not null) w.Fullscreen = on;
        P.SetInt(KEY_FULLSCREEN, on ? 1 : 0);
    }

    public static void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, MinWindowSide, MaxWindowSide);
        height = Math.Clamp(height, MinWindowSide, MaxWindowSide);
        var w = World.Current.Window;
        if (w is not null)
        {
            if (w.Fullscreen) w.Fullscreen = false;
            w.SetWindowedSize(width, height);
            // the size the window took (a display smaller than the one asked for fits it)
            (width, height) = w.WindowedSize;
        }
        RememberWindow(P, width, height, false);
    }

    /// <summary>Switches the interface language and keeps it; labels that follow the language refresh.</summary>
    public static void SetLanguage(bool chinese)
    {
        P.SetString(Data.KEY_LANGUAGE, chinese ? "Chinese" : "English");
        P.Save();
        VeskText.isChinese = chinese;
        VeskText.RaiseLanguageChanged();
    }
}
