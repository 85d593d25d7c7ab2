using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TowerTide.Desktop.Audio;
using TowerTide.Desktop.Input;
using TowerTide.Desktop.Rendering;

namespace TowerTide.Desktop;

/// <summary>
/// The game window. Each frame: feed the window's input to the engine, run one engine frame with the real
/// frame time, draw the world and its UI. Optional runs draw a fixed number of frames, then write a
/// screenshot or report the frame rate, and exit.
/// </summary>
public sealed partial class DesktopHost : Microsoft.Xna.Framework.Game
{
    public const string WindowTitle = "TowerTide";
    /// <summary>
    /// Caps one step after a stall: a frame that took 2 s moves the world on by 0.1 s, so the game
    /// slows down instead of leaping ahead.
    /// </summary>
    const float MaxFrameTime = 0.1f;
    const float FixedFrameTime = 1f / 60f;

    readonly World world;
    readonly LaunchOptions options;
    readonly string firstScene;
    readonly GraphicsDeviceManager graphics;
    readonly string assetRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    InputFeeder? input;
    SceneRenderer? renderer;
    IAudioBackend? audio;
    /// <summary>
    /// The size to return to when fullscreen ends; the resize paths leave it alone while fullscreen
    /// is on.
    /// </summary>
    int windowedWidth, windowedHeight;
    /// <summary>
    /// Set while a size change is being applied, because ApplyChanges can itself raise
    /// ClientSizeChanged. Whoever sets it must clear it in a finally block, or later resizes would
    /// be ignored.
    /// </summary>
    bool resizing;
    long framesDrawn;
    readonly Stopwatch benchClock = new();
    long benchStartFrame = -1, benchAllocStart;

    /// <summary>0 after a normal run; 1 when a screenshot could not be written or start-up failed.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs that end by themselves draw with a fixed frame time, so the same seed draws the same picture.</summary>
    bool FixedTime => options.ScreenshotPath is not null;
    /// <summary>Runs that measure or end by themselves draw as fast as they can: no vertical sync, no frame cap.</summary>
    bool Unthrottled => options.Uncapped || options.ScreenshotPath is not null || options.BenchMeshes is not null || options.Frames is not null;
    /// <summary>
    /// Zero means no limit, so the window stays open until something asks to quit. A screenshot
    /// without --frames gives 30.
    /// </summary>
    long FramesToRun => options.ScreenshotPath is not null ? options.ScreenshotFrames : options.Frames ?? 0;

    public DesktopHost(World world, LaunchOptions options, string firstScene, ShutdownSignals? signals = null)
    {
        this.world = world;
        this.options = options;
        this.firstScene = firstScene;
        this.signals = signals;
        var (width, height) = StartSize();
        windowedWidth = width; windowedHeight = height;
        pacer.Cap = Unthrottled ? 0 : TowerTide.Game.GameSettings.FrameCap(world.Prefs);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = pacer.Cap != 0,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = WindowTitle;
    }

    protected override void Initialize()
    {
        base.Initialize();
        // the window takes its real size now, before anything is drawn
        graphics.ApplyChanges();
        input = new InputFeeder(Window);
        input.FullscreenToggled += ToggleFullscreen;
        Window.ClientSizeChanged += OnClientSizeChanged;
        WindowReady();
    }

    protected override void LoadContent()
    {
        var fonts = FontLibrary.Load(assetRoot);
        renderer = new SceneRenderer(GraphicsDevice, assetRoot, fonts);
        world.Fonts = fonts;
        audio = MonoGameAudio.Create();
        world.Audio = audio;
        world.Window = this;
        KeepScreenSize();
        world.Scenes.LoadSceneNow(firstScene);
        if (options.Scene is string next) world.Scenes.LoadScene(next);
        if (options.Level is int level
            && !TowerTide.Game.BattleLauncher.StartCampaignLevel(level, options.LevelAi ?? TowerTide.Game.AiLevel.Easy, out var why))
            Log.Line($"--level {level}: {why}");
        if (options.Crowd is int crowd) TowerTide.Desktop.Scenes.BattleCrowd.Keep(crowd);
    }

    /// <summary>
    /// Handles a resize by the user in windowed mode. An empty client area is skipped, since a back
    /// buffer cannot have a zero side, and so is a size already asked for, which needs no new
    /// ApplyChanges.
    /// </summary>
    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            windowedWidth = b.Width; windowedHeight = b.Height;
        }
        finally { resizing = false; }
    }

    void ToggleFullscreen()
    {
        resizing = true;
        try
        {
            if (!graphics.IsFullScreen)
            {
                windowedWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
                windowedHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
                windowedAt = (Window.ClientBounds.X, Window.ClientBounds.Y);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.IsFullScreen = true;
            }
            else
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
            }
            graphics.ApplyChanges();
            if (!graphics.IsFullScreen) RestoreSizedByHand();
        }
        catch (Exception e) { Log.Warn($"window: switching fullscreen failed: {e.Message}"); }
        finally { resizing = false; }
    }

    void KeepScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // At least 1 in each direction, so code that divides by the screen size has no zero to
        // meet.
        world.ScreenWidth = Math.Max(1, pp.BackBufferWidth);
        world.ScreenHeight = Math.Max(1, pp.BackBufferHeight);
    }

    /// <summary>The back buffer follows the window's real size (a resize, or a fullscreen switch the window manager did its own way).</summary>
    void FollowWindowSize()
    {
        if (resizing) return;
        var b = RealClientBounds();
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width <= 0 || b.Height <= 0 || (b.Width == pp.BackBufferWidth && b.Height == pp.BackBufferHeight)) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            if (!graphics.IsFullScreen) { windowedWidth = b.Width; windowedHeight = b.Height; }
        }
        catch (Exception e) { Log.Warn($"window: following the window's size failed: {e.Message}"); }
        finally { resizing = false; }
    }

    protected override void Update(GameTime gameTime)
    {
        frameStats?.FrameBegins();
        if (signals?.IsRequested == true) { Exit(); return; }
        if (raiseAsked) { raiseAsked = false; SdlNative.Raise(Window.Handle); }
        // runs that measure or end by themselves have nobody to come back to a paused battle
        world.Input.WindowFocused = IsActive || Unthrottled;
        FollowWindowSize();
        KeepScreenSize();
        var b = Window.ClientBounds;
        float sx = b.Width > 0 ? world.ScreenWidth / (float)b.Width : 1f;
        float sy = b.Height > 0 ? world.ScreenHeight / (float)b.Height : 1f;
        input!.Feed(world.Input, sx, sy, IsActive);
        float dt = FixedTime ? FixedFrameTime : Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, MaxFrameTime);
        world.MakeCurrent();
        world.Step(dt);
        if (world.QuitRequested) Exit();
        base.Update(gameTime);
    }

    /// <summary>
    /// Before the first frame, one empty picture is shown: the GL surface of a window that was made at
    /// SDL's default size and then grown takes the window's real size only at a buffer swap, and the
    /// first frame would otherwise be drawn into a corner of it.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (framesDrawn == 0 && !surfaceSized)
        {
            surfaceSized = true;
            try
            {
                GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
                GraphicsDevice.Present();
            }
            catch (Exception e) { Log.Warn($"window: the first swap failed: {e.Message}"); }
        }
        return base.BeginDraw();
    }

    bool surfaceSized;

    /// <summary>After the picture is shown: the frame cap sleeps out what is left of the frame's time.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        frameStats?.FrameEnds();
        if (!Unthrottled) pacer.AfterFrame();
    }

    protected override void Draw(GameTime gameTime)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        renderer!.Draw(world, w, h);
        framesDrawn++;
        if (framesDrawn == 1)
        {
            Log.Line($"window: first frame drawn at {w}x{h}");
            // the game's sounds are made now, beside the running game, instead of before its window opens
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { TowerTide.Game.SoundBank.MakeAll(); }
                catch (Exception e) { Log.Warn($"audio: making the sounds failed: {e.Message}"); }
            });
        }
        if (options.BenchMeshes is not null || (options.Crowd is not null && options.ScreenshotPath is null && options.Frames is not null)) BenchTick();
        else if (FramesToRun > 0 && framesDrawn >= FramesToRun)
        {
            if (options.ScreenshotPath is string path) ExitCode = WriteScreenshot(path, w, h) ? 0 : 1;
            Exit();
        }
        base.Draw(gameTime);
    }

    void BenchTick()
    {
        // Meshes without --frames run 600 frames: the warm-up is min(60, 150) = 60, leaving 540
        // measured. A crowd with --frames 400 warms up for min(180, 100) = 100 and measures 300.
        long total = options.Frames ?? 600;
        // a crowd needs its battle loaded and its armies on the road before the clock starts
        long warmup = Math.Min(options.Crowd is null ? 60 : 180, total / 4);
        // The count rises by one per draw, so equality starts the clock a single time. Allocations
        // are counted for the whole process, so work on other threads is included in the bytes per
        // frame.
        if (framesDrawn == warmup) { benchClock.Restart(); benchStartFrame = framesDrawn; benchAllocStart = GC.GetTotalAllocatedBytes(); }
        if (framesDrawn < total) return;
        benchClock.Stop();
        long measured = framesDrawn - Math.Max(0, benchStartFrame);
        double seconds = Math.Max(1e-9, benchClock.Elapsed.TotalSeconds);
        double fps = measured / seconds;
        string what = options.BenchMeshes is not null ? $"bench-meshes: {options.BenchMeshes} meshes"
            : $"bench-battle: level {options.Level}, {options.Crowd} armies kept marching";
        Console.WriteLine($"{what} ({renderer!.LastMeshCount} in view, {renderer.LastTriangleCount} triangles facing the camera), " +
            $"{GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}: " +
            $"{measured} frames in {seconds:0.00} s = {fps:0.0} fps ({1000.0 / fps:0.00} ms per frame), " +
            $"{(GC.GetTotalAllocatedBytes() - benchAllocStart) / Math.Max(1, measured)} bytes allocated per frame");
        Exit();
    }

    bool WriteScreenshot(string path, int w, int h)
    {
        try
        {
            var data = new Microsoft.Xna.Framework.Color[w * h];
            GraphicsDevice.GetBackBufferData(data);
            for (int i = 0; i < data.Length; i++) data[i].A = 255;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            tex.SetData(data);
            var tmp = full + ".tmp";
            using (var fs = File.Create(tmp)) tex.SaveAsPng(fs, w, h);
            File.Move(tmp, full, overwrite: true);
            Log.Line($"screenshot: {full} ({w}x{h}) after {framesDrawn} frames");
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"screenshot: cannot write {path}: {e.Message}");
            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            frameStats?.Print(Console.Out);
            input?.Dispose();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
        }
        base.Dispose(disposing);
    }
}
