using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TowerTide.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, wheel, touches, keys and typed text into the engine's input state once per frame.
/// Mouse and touch come from the SDL event watch (every press and release in order); where SDL cannot be
/// watched the polled mouse state stands in.
/// </summary>
public sealed class InputFeeder : IDisposable
{
    readonly GameWindow window;
    readonly SdlEventWatch? watch;
    readonly List<PointerEvent> events = new();
    // keys and typed characters in the order the window gave them
    readonly List<(XnaKeys key, bool down, char typed)> keyEvents = new();
    readonly Dictionary<long, TouchTrack> fingers = new();
    readonly List<TowerTide.Engine.Touch> touchList = new();
    readonly List<long> fingerScratch = new();
    int nextFingerId;

    /// <summary>
    /// prev is the position at the last FeedTouches, not at the last event. ended is separate from
    /// phase so that the entry survives until its final report.
    /// </summary>
    struct TouchTrack { public int id; public Vector2 pos, prev; public TouchPhase phase; public bool ended; }

    /// <summary>Raised for F11 (the host toggles fullscreen).</summary>
    public event Action? FullscreenToggled;

    public bool UsesEventWatch => watch is not null;

    public InputFeeder(GameWindow window)
    {
        this.window = window;
        watch = SdlEventWatch.TryInstall();
        if (watch is null) Log.Line("input: SDL events cannot be watched here; reading the mouse by polling (very short clicks may be missed)");
        window.KeyDown += (_, e) => { lock (keyEvents) keyEvents.Add((e.Key, true, '\0')); };
        window.KeyUp += (_, e) => { lock (keyEvents) keyEvents.Add((e.Key, false, '\0')); };
        window.TextInput += (_, e) =>
        {
            // control characters (backspace, return, tab) reach the engine as keys, not as text
            if (!char.IsControl(e.Character)) lock (keyEvents) keyEvents.Add((XnaKeys.None, false, e.Character));
        };
    }

    /// <summary>Moves everything that happened since the last frame into <paramref name="input"/>.</summary>
    public void Feed(InputState input, float scaleX, float scaleY, bool windowActive)
    {
        var bounds = window.ClientBounds;
        SdlEventWatch.WindowWidth = Math.Max(1, bounds.Width);
        SdlEventWatch.WindowHeight = Math.Max(1, bounds.Height);

        if (watch is not null)
        {
            events.Clear();
            watch.Drain(events);
            foreach (var e in events) Apply(input, e, scaleX, scaleY);
        }
        else if (windowActive)
        {
            var m = Mouse.GetState(window);
            input.SetPointer(new System.Numerics.Vector2(m.X * scaleX, m.Y * scaleY));
            input.SetButton(0, m.LeftButton == ButtonState.Pressed);
            input.SetButton(1, m.RightButton == ButtonState.Pressed);
            input.SetButton(2, m.MiddleButton == ButtonState.Pressed);
        }
        FeedTouches(input);

        lock (keyEvents)
        {
            for (int i = 0; i < keyEvents.Count; i++)
            {
                var (key, down, typed) = keyEvents[i];
                if (typed != '\0')
                {
                    // a run of characters goes in as one text; a surrogate pair stays whole
                    int j = i;
                    while (j + 1 < keyEvents.Count && keyEvents[j + 1].typed != '\0') j++;
                    var run = new char[j - i + 1];
                    for (int k = i; k <= j; k++) run[k - i] = keyEvents[k].typed;
                    input.AddText(new string(run));
                    i = j;
                    continue;
                }
                if (down && key == XnaKeys.F11) FullscreenToggled?.Invoke();
                var code = KeyMap.ToKeyCode(key);
                if (code != KeyCode.None) input.SetKey(code, down);
            }
            keyEvents.Clear();
        }
    }

    /// <summary>
    /// Events are applied one by one in arrival order, so a press and release within one frame both
    /// reach SetButton. sx and sy scale window pixels: X 100 with sx 2 becomes 200.
    /// </summary>
    void Apply(InputState input, PointerEvent e, float sx, float sy)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Move:
                input.SetPointer(new System.Numerics.Vector2(e.X * sx, e.Y * sy));
                break;
            case PointerEventKind.Down:
            case PointerEventKind.Up:
                // the press happened where the event says, which may differ from the last motion
                input.SetPointer(new System.Numerics.Vector2(e.X * sx, e.Y * sy));
                input.SetButton(e.Button, e.Kind == PointerEventKind.Down);
                break;
            case PointerEventKind.Wheel:
                input.AddWheel(e.Wheel);
                break;
            case PointerEventKind.FingerDown:
                // The mask keeps ids within 0 to 65535, after which they start again at 0. prev
                // equals pos, so a new finger starts with no movement.
                fingers[e.Finger] = new TouchTrack { id = nextFingerId++ & 0xFFFF, pos = new Vector2(e.X * sx, e.Y * sy), prev = new Vector2(e.X * sx, e.Y * sy), phase = TouchPhase.Began };
                break;
            case PointerEventKind.FingerMove:
                if (fingers.TryGetValue(e.Finger, out var t))
                {
                    t.pos = new Vector2(e.X * sx, e.Y * sy);
                    // A finger that moves in the frame it landed stays Began, or the engine would
                    // miss its start.
                    if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
                    // TouchTrack is a struct, so the changed copy must be stored back.
                    fingers[e.Finger] = t;
                }
                break;
            case PointerEventKind.FingerUp:
                if (fingers.TryGetValue(e.Finger, out var u))
                {
                    u.pos = new Vector2(e.X * sx, e.Y * sy);
                    u.ended = true;
                    fingers[e.Finger] = u;
                }
                break;
        }
    }

    // Each finger reports Began on its first frame, Moved or Stationary after, and Ended once on its last.
    void FeedTouches(InputState input)
    {
        // After the last finger is reported as Ended, touchList still holds it, so the next frame
        // passes this check once more and publishes an empty list; later frames return here.
        if (fingers.Count == 0 && touchList.Count == 0) return;
        touchList.Clear();
        fingerScratch.Clear();
        foreach (var (key, t) in fingers)
        {
            var phase = t.ended ? TouchPhase.Ended : t.phase;
            touchList.Add(new TowerTide.Engine.Touch
            {
                fingerId = t.id,
                position = new System.Numerics.Vector2(t.pos.X, t.pos.Y),
                deltaPosition = new System.Numerics.Vector2(t.pos.X - t.prev.X, t.pos.Y - t.prev.Y),
                phase = phase,
            });
            fingerScratch.Add(key);
        }
        // Runs over copied keys so that the dictionary is not changed while it is enumerated.
        foreach (var key in fingerScratch)
        {
            var t = fingers[key];
            if (t.ended) { fingers.Remove(key); continue; }
            // Moves the baseline for the next delta: from 10, motions to 14 and 20 in one frame
            // give a delta of 10, and the next frame measures from 20.
            t.prev = t.pos;
            t.phase = TouchPhase.Stationary;
            fingers[key] = t;
        }
        input.SetTouches(touchList);
    }

    public void Dispose() => watch?.Dispose();
}
