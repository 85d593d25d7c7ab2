using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TowerTide.Desktop.Input;

/// <summary>One pointer event as SDL delivered it, in window pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int Button, float X, float Y, float Wheel, long Finger);

public enum PointerEventKind { Move, Down, Up, Wheel, FingerDown, FingerMove, FingerUp }

/// <summary>
/// Watches SDL's event queue (the SDL2 library MonoGame ships) so that every mouse press and release is
/// seen, even a click whose press and release fall between two frames, which a polled mouse state misses.
/// Events are queued by the watch while MonoGame pumps SDL on the main thread, and drained once per frame.
/// </summary>
public sealed unsafe class SdlEventWatch : IDisposable
{
    const uint SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402, SDL_MOUSEWHEEL = 0x403;
    const uint SDL_FINGERDOWN = 0x700, SDL_FINGERUP = 0x701, SDL_FINGERMOTION = 0x702;

    static readonly object Gate = new();
    static readonly List<PointerEvent> Pending = new();
    static SdlEventWatch? active;

    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> delWatch;
    bool installed;

    /// <summary>Window size in SDL's units, for touch positions (normalised by SDL) and high-DPI scaling.</summary>
    public static int WindowWidth = 1, WindowHeight = 1;

    SdlEventWatch(IntPtr lib)
    {
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_AddEventWatch");
        delWatch = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_DelEventWatch");
        add(&OnEvent, IntPtr.Zero);
        installed = true;
    }

    /// <summary>Installs the watch, or returns null (and the host falls back to polling) where SDL cannot be reached.</summary>
    public static SdlEventWatch? TryInstall()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)
                || NativeLibrary.TryLoad(name, out lib))
            {
                if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out _)) continue;
                active = new SdlEventWatch(lib);
                return active;
            }
        }
        return null;
    }

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>.</summary>
    public void Drain(List<PointerEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            uint type = *(uint*)ev;
            byte* p = (byte*)ev;
            PointerEvent? e = null;
            switch (type)
            {
                case SDL_MOUSEMOTION:
                    e = new PointerEvent(PointerEventKind.Move, -1, *(int*)(p + 20), *(int*)(p + 24), 0, 0);
                    break;
                case SDL_MOUSEBUTTONDOWN:
                case SDL_MOUSEBUTTONUP:
                    {
                        int button = MapButton(p[16]);
                        if (button >= 0)
                            e = new PointerEvent(type == SDL_MOUSEBUTTONDOWN ? PointerEventKind.Down : PointerEventKind.Up, button,
                                *(int*)(p + 20), *(int*)(p + 24), 0, 0);
                        break;
                    }
                case SDL_MOUSEWHEEL:
                    {
                        int y = *(int*)(p + 20);
                        uint direction = *(uint*)(p + 24);
                        if (direction == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                        e = new PointerEvent(PointerEventKind.Wheel, -1, 0, 0, y, 0);
                        break;
                    }
                case SDL_FINGERDOWN:
                case SDL_FINGERUP:
                case SDL_FINGERMOTION:
                    {
                        long finger = *(long*)(p + 16);
                        float x = *(float*)(p + 24) * WindowWidth, y = *(float*)(p + 28) * WindowHeight;
                        var kind = type == SDL_FINGERDOWN ? PointerEventKind.FingerDown : type == SDL_FINGERUP ? PointerEventKind.FingerUp : PointerEventKind.FingerMove;
                        e = new PointerEvent(kind, -1, x, y, 0, finger);
                        break;
                    }
            }
            if (e is PointerEvent pe)
            {
                lock (Gate)
                {
                    // a window left unattended for long must not grow the queue without bound
                    if (Pending.Count < 10_000) Pending.Add(pe);
                }
            }
        }
        catch
        {
            // an exception must never unwind into SDL
        }
        return 1;
    }

    // SDL: 1 left, 2 middle, 3 right; the engine: 0 left, 1 right, 2 middle
    static int MapButton(byte sdl) => sdl switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    public void Dispose()
    {
        if (!installed) return;
        installed = false;
        delWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnEvent, IntPtr.Zero);
        if (ReferenceEquals(active, this)) active = null;
    }
}
