using System.Runtime.InteropServices;

namespace TowerTide.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not wrap (the SDL2 library it ships): raising the window, its icon,
/// a message box that needs no window of ours, and the name of the video driver in use. Every call is a
/// no-op returning false where the library or the export cannot be found.
/// </summary>
static unsafe class SdlNative
{
    static readonly Lazy<IntPtr> Lib = new(Load);

    static IntPtr Load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)
                || NativeLibrary.TryLoad(name, out lib))
                return lib;
        }
        return IntPtr.Zero;
    }

    static IntPtr Export(string name) =>
        Lib.Value != IntPtr.Zero && NativeLibrary.TryGetExport(Lib.Value, name, out var f) ? f : IntPtr.Zero;

    public const uint MessageBoxError = 0x10, MessageBoxWarning = 0x20, MessageBoxInformation = 0x40;

    /// <summary>
    /// SDL's own message box: it opens even before (or without) the game's window, which a start-up
    /// failure needs. Blocks until the player closes it. False when it could not be shown (no display).
    /// </summary>
    public static bool ShowMessageBox(uint flags, string title, string message, IntPtr window = default)
    {
        var f = Export("SDL_ShowSimpleMessageBox");
        if (f == IntPtr.Zero) return false;
        var t = Marshal.StringToCoTaskMemUTF8(title);
        var m = Marshal.StringToCoTaskMemUTF8(message);
        try { return ((delegate* unmanaged[Cdecl]<uint, IntPtr, IntPtr, IntPtr, int>)f)(flags, t, m, window) == 0; }
        finally { Marshal.FreeCoTaskMem(t); Marshal.FreeCoTaskMem(m); }
    }

    /// <summary>Brings the window to the front (and out of its minimised state); the desktop may refuse.</summary>
    public static bool Raise(IntPtr window)
    {
        var restore = Export("SDL_RestoreWindow");
        var raise = Export("SDL_RaiseWindow");
        if (window == IntPtr.Zero || raise == IntPtr.Zero) return false;
        if (restore != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, void>)restore)(window);
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)raise)(window);
        return true;
    }

    /// <summary>Sets the window's icon (the title bar, the task bar; _NET_WM_ICON on X11) from RGBA pixels.</summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        var create = Export("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Export("SDL_SetWindowIcon");
        var free = Export("SDL_FreeSurface");
        if (window == IntPtr.Zero || create == IntPtr.Zero || set == IntPtr.Zero || free == IntPtr.Zero) return false;
        if (rgba.Length < width * height * 4) return false;
        // SDL_PIXELFORMAT_ABGR8888 is R, G, B, A in memory order on a little-endian machine
        uint format = BitConverter.IsLittleEndian ? 0x16762004u : 0x16462004u;
        fixed (byte* p = rgba)
        {
            var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr>)create)(p, width, height, 32, width * 4, format);
            if (surface == IntPtr.Zero) return false;
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
        return true;
    }

    // ---- the X11 window under SDL's, for what SDL reports wrongly without a window manager ----

    static readonly Lazy<IntPtr> X11 = new(() => NativeLibrary.TryLoad("libX11.so.6", out var lib) ? lib : IntPtr.Zero);

    static IntPtr X11Export(string name) =>
        X11.Value != IntPtr.Zero && NativeLibrary.TryGetExport(X11.Value, name, out var f) ? f : IntPtr.Zero;

    /// <summary>The X display and window of an SDL window on X11.</summary>
    static bool X11Window(IntPtr window, out IntPtr display, out IntPtr xwindow)
    {
        display = xwindow = IntPtr.Zero;
        var f = Export("SDL_GetWindowWMInfo");
        if (window == IntPtr.Zero || f == IntPtr.Zero) return false;
        // SDL_SysWMinfo: the version asked for (3 bytes), the subsystem (an int at 4), then the union at 8
        var info = stackalloc byte[128];
        for (int i = 0; i < 128; i++) info[i] = 0;
        info[0] = 2; info[1] = 0; info[2] = 18;
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)f)(window, info) == 0) return false;
        if (*(int*)(info + 4) != 2) return false; // SDL_SYSWM_X11
        display = *(IntPtr*)(info + 8);
        xwindow = *(IntPtr*)(info + 16);
        return display != IntPtr.Zero && xwindow != IntPtr.Zero;
    }

    /// <summary>
    /// The size the X server gives the window. Without a window manager a fullscreen switch leaves the X
    /// window as it was while SDL reports the display's size.
    /// </summary>
    public static bool X11WindowSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        var get = X11Export("XGetWindowAttributes");
        if (get == IntPtr.Zero || !X11Window(window, out var display, out var xwindow)) return false;
        // XWindowAttributes begins int x, y, width, height
        var attrs = stackalloc byte[512];
        if (((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int>)get)(display, xwindow, attrs) == 0) return false;
        width = *(int*)(attrs + 8);
        height = *(int*)(attrs + 12);
        return width > 0 && height > 0;
    }

    /// <summary>Moves and sizes the X window itself (what a window manager would do for a fullscreen switch).</summary>
    public static bool X11MoveResize(IntPtr window, int x, int y, int width, int height)
    {
        var move = X11Export("XMoveResizeWindow");
        var flush = X11Export("XFlush");
        if (move == IntPtr.Zero || flush == IntPtr.Zero || !X11Window(window, out var display, out var xwindow)) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, uint, uint, int>)move)(display, xwindow, x, y, (uint)width, (uint)height);
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)flush)(display);
        return true;
    }

    /// <summary>Sets an SDL hint; before the window is made for the hints read then (the X11 window class).</summary>
    public static bool SetHint(string name, string value)
    {
        var f = Export("SDL_SetHint");
        if (f == IntPtr.Zero) return false;
        var n = Marshal.StringToCoTaskMemUTF8(name);
        var v = Marshal.StringToCoTaskMemUTF8(value);
        try { return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)f)(n, v) != 0; }
        finally { Marshal.FreeCoTaskMem(n); Marshal.FreeCoTaskMem(v); }
    }

    /// <summary>The video driver SDL runs on ("x11", "wayland", "windows", "offscreen", "dummy"), or null before it starts.</summary>
    public static string? VideoDriver()
    {
        var f = Export("SDL_GetCurrentVideoDriver");
        if (f == IntPtr.Zero) return null;
        var s = ((delegate* unmanaged[Cdecl]<IntPtr>)f)();
        return s == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(s);
    }

    /// <summary>The window's size as the windowing system has it (which a fullscreen switch without a window manager may not change).</summary>
    public static bool WindowSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        var f = Export("SDL_GetWindowSize");
        if (window == IntPtr.Zero || f == IntPtr.Zero) return false;
        int w, h;
        ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)f)(window, &w, &h);
        width = w; height = h;
        return w > 0 && h > 0;
    }
}
