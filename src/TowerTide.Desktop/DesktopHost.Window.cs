using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using TowerTide.Game;

namespace TowerTide.Desktop;

// The window as the settings screen sees it (fullscreen, size, frame cap), the icon, bringing it
// forward for a second start, and the window's size and fullscreen remembered in the preferences.
public sealed partial class DesktopHost : IWindowControl
{
    readonly ShutdownSignals? signals;
    readonly FramePacer pacer = new();
    FrameStats? frameStats;
    volatile bool raiseAsked;

    /// <summary>Asks for the window to come forward at the next frame (from any thread: a second start of the profile).</summary>
    public void RequestRaise() => raiseAsked = true;

    /// <summary>The window's size at start: --size, else the remembered one, else the default; the last two fitted to the display.</summary>
    (int, int) StartSize()
    {
        if (options.SizeGiven) return (options.Width, options.Height);
        var wanted = GameSettings.WindowSize(world.Prefs) ?? (options.Width, options.Height);
        var display = DisplaySize();
        var size = GameSettings.FitToDisplay(wanted, display);
        if (size != wanted) Log.Line($"window: {wanted.Item1}x{wanted.Item2} does not fit the {display.Item1}x{display.Item2} display; {size.Item1}x{size.Item2}");
        return size;
    }

    /// <summary>The display's size, or (0, 0) when it cannot be told.</summary>
    static (int, int) DisplaySize()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return (mode.Width, mode.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return (0, 0); }
    }

    /// <summary>The window exists: check it is a real one, give it its icon, make it fullscreen when it was.</summary>
    void WindowReady()
    {
        if (options.FrameStats) frameStats = new FrameStats();
        string? driver = SdlNative.VideoDriver();
        if (driver is "offscreen" or "dummy" or "evdev" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            throw new NoWindowException($"TowerTide cannot start: there is no display to open its window on (SDL fell back to its \"{driver}\" driver)");
        SetIcon();
        if (!Unthrottled && !options.SizeGiven && GameSettings.Fullscreen(world.Prefs)) ToggleFullscreen();
    }

    void SetIcon()
    {
        string path = Path.Combine(assetRoot, "icon.png");
        try
        {
            if (!File.Exists(path)) return;
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            if (!SdlNative.SetWindowIcon(Window.Handle, img.Data, img.Width, img.Height)) Log.Line("window: the icon could not be set here");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warn($"window: cannot read the icon {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The window's size as the display has it. SDL reports the display's size after a fullscreen switch
    /// that no window manager carried out (a bare X server), while the window kept its old size: then the
    /// window is sized to the display by hand, and until that shows, the picture follows the real size
    /// rather than being drawn for a larger one and cropped.
    /// </summary>
    Microsoft.Xna.Framework.Rectangle RealClientBounds()
    {
        var b = Window.ClientBounds;
        if (!graphics.IsFullScreen || !SdlNative.X11WindowSize(Window.Handle, out int w, out int h) || (w == b.Width && h == b.Height)) return b;
        if (!fullscreenByHand)
        {
            fullscreenByHand = true;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (SdlNative.X11MoveResize(Window.Handle, 0, 0, mode.Width, mode.Height))
                Log.Line($"window: no window manager made the window fullscreen; sized it to the display ({mode.Width}x{mode.Height}) itself");
        }
        return new Microsoft.Xna.Framework.Rectangle(b.X, b.Y, w, h);
    }

    bool fullscreenByHand;
    (int X, int Y) windowedAt;

    /// <summary>A window sized to the display by hand goes back to its place and size by hand too.</summary>
    void RestoreSizedByHand()
    {
        if (!fullscreenByHand) return;
        fullscreenByHand = false;
        SdlNative.X11MoveResize(Window.Handle, windowedAt.X, windowedAt.Y, windowedWidth, windowedHeight);
    }

    /// <summary>Keeps the window's size (when not fullscreen) and whether it is fullscreen, for the next start.</summary>
    public void SaveWindowPreferences()
    {
        if (Unthrottled || options.SizeGiven) return;
        GameSettings.RememberWindow(world.Prefs, windowedWidth, windowedHeight, graphics.IsFullScreen);
    }

    public bool Fullscreen
    {
        get => graphics.IsFullScreen;
        set { if (value != graphics.IsFullScreen) ToggleFullscreen(); }
    }

    public (int Width, int Height) WindowedSize => (windowedWidth, windowedHeight);

    public void SetWindowedSize(int width, int height)
    {
        if (graphics.IsFullScreen) ToggleFullscreen();
        // a size past the display's edges would put the settings' own buttons out of reach
        var display = DisplaySize();
        var fitted = GameSettings.FitToDisplay((width, height), display);
        if (fitted != (width, height)) Log.Line($"window: {width}x{height} does not fit the {display.Item1}x{display.Item2} display; {fitted.Item1}x{fitted.Item2}");
        (width, height) = fitted;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = width;
            graphics.PreferredBackBufferHeight = height;
            graphics.ApplyChanges();
            windowedWidth = width; windowedHeight = height;
        }
        catch (Exception e) { Log.Warn($"window: cannot make the window {width}x{height}: {e.Message}"); }
        finally { resizing = false; }
    }

    public int FrameCap
    {
        get => pacer.Cap;
        set
        {
            if (Unthrottled) return;
            pacer.Cap = value;
            // no cap means as fast as the machine draws: vertical sync would hold it to the display
            bool sync = value != 0;
            if (graphics.SynchronizeWithVerticalRetrace == sync) return;
            graphics.SynchronizeWithVerticalRetrace = sync;
            try { resizing = true; graphics.ApplyChanges(); }
            catch (Exception e) { Log.Warn($"window: cannot switch vertical sync: {e.Message}"); }
            finally { resizing = false; }
        }
    }
}
