namespace TowerTide.Engine;

public enum KeyCode
{
    None, Escape, Return, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>"+" (with or without Shift, and the keypad's), "-" likewise.</summary>
    Plus, Minus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Pointer, key and touch state that the host feeds each frame. Pointer positions are window pixels,
/// origin top-left, y down. Presses and releases are counted as events so that a click shorter than a
/// frame is still seen.
/// </summary>
public sealed class InputState
{
    const int Buttons = 3;
    readonly bool[] held = new bool[Buttons];
    readonly bool[] prevHeld = new bool[Buttons];
    readonly int[] downEvents = new int[Buttons];
    readonly int[] upEvents = new int[Buttons];
    readonly bool[] downThisFrame = new bool[Buttons];
    readonly bool[] upThisFrame = new bool[Buttons];
    // where each button last went down: a press and the motion after it can reach one frame together
    readonly Vector2[] pressedAt = new Vector2[Buttons];
    readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> prevKeys = new();
    readonly HashSet<KeyCode> keyDownEvents = new();
    readonly HashSet<KeyCode> keyDownThisFrame = new();
    readonly HashSet<KeyCode> keyUpThisFrame = new();
    readonly System.Text.StringBuilder typed = new();
    // key presses and typed text in the order they came: two within one frame keep their order
    readonly List<KeyOrText> pressEvents = new(), pressesThisFrame = new();
    string typedThisFrame = "";
    float wheelAcc, wheelThisFrame;
    Vector2 pointer, prevPointer, pointerDelta;
    readonly List<Touch> touches = new();
    Touch[] touchesThisFrame = Array.Empty<Touch>();

    public bool PointerPresent { get; set; } = true;

    /// <summary>The window has the keyboard focus (the host sets it each frame; a battle may pause when it goes).</summary>
    public bool WindowFocused { get; set; } = true;
    bool prevPresent, anyFrameSeen;

    /// <summary>
    /// The pointer moved, pressed, released, scrolled, came or went this frame (or this is the first
    /// frame): what lay under it may be different, so it is worth casting again.
    /// </summary>
    public bool PointerChanged { get; private set; } = true;

    // --- fed by the host (or a test) -------------------------------------------------
    public void SetPointer(Vector2 position) => pointer = position;

    /// <summary>Button state now; a change counts as a press or release event.</summary>
    public void SetButton(int button, bool down)
    {
        if (held[button] == down) return;
        held[button] = down;
        if (down) { downEvents[button]++; pressedAt[button] = pointer; } else upEvents[button]++;
    }

    public void AddWheel(float notches) => wheelAcc += notches;
    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (keys.Add(key)) { keyDownEvents.Add(key); pressEvents.Add(new KeyOrText(key, null)); } }
        else keys.Remove(key);
    }
    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        typed.Append(text);
        pressEvents.Add(new KeyOrText(KeyCode.None, text));
    }
    public void SetTouches(IEnumerable<Touch> current) { touches.Clear(); touches.AddRange(current); }

    // --- frame boundaries (the engine calls these) --------------------------------------
    internal void BeginFrame()
    {
        for (int i = 0; i < Buttons; i++)
        {
            downThisFrame[i] = downEvents[i] > 0 || (held[i] && !prevHeld[i]);
            upThisFrame[i] = upEvents[i] > 0 || (!held[i] && prevHeld[i]);
            downEvents[i] = 0; upEvents[i] = 0;
        }
        keyDownThisFrame.Clear();
        foreach (var k in keyDownEvents) keyDownThisFrame.Add(k);
        keyDownEvents.Clear();
        keyUpThisFrame.Clear();
        foreach (var k in prevKeys) if (!keys.Contains(k)) keyUpThisFrame.Add(k);
        typedThisFrame = typed.ToString();
        typed.Clear();
        pressesThisFrame.Clear();
        pressesThisFrame.AddRange(pressEvents);
        pressEvents.Clear();
        wheelThisFrame = wheelAcc; wheelAcc = 0;
        pointerDelta = pointer - prevPointer;
        touchesThisFrame = touches.Count == 0 ? Array.Empty<Touch>() : touches.ToArray();
        bool buttons = false;
        for (int i = 0; i < Buttons; i++) buttons |= downThisFrame[i] || upThisFrame[i];
        PointerChanged = !anyFrameSeen || buttons || wheelThisFrame != 0 || pointerDelta != Vector2.Zero
                         || PointerPresent != prevPresent || touchesThisFrame.Length > 0;
    }

    internal void EndFrame()
    {
        Array.Copy(held, prevHeld, Buttons);
        prevKeys.Clear();
        foreach (var k in keys) prevKeys.Add(k);
        prevPointer = pointer;
        prevPresent = PointerPresent;
        anyFrameSeen = true;
    }

    // --- read by the game ------------------------------------------------------------------
    public Vector2 mousePosition => pointer;
    public Vector2 mouseDelta => pointerDelta;
    public float mouseScrollDelta => wheelThisFrame;
    public bool GetMouseButton(int b) => held[b] || downThisFrame[b];
    /// <summary>Held right now, so the UI can tell a release-then-press from a press-then-release within one frame.</summary>
    internal bool HeldNow(int b) => held[b];
    public bool GetMouseButtonDown(int b) => downThisFrame[b];
    /// <summary>The pointer where button <paramref name="b"/> last went down.</summary>
    public Vector2 GetPressPosition(int b) => pressedAt[b];
    public bool GetMouseButtonUp(int b) => upThisFrame[b];
    public bool GetKey(KeyCode k) => keys.Contains(k) || keyDownThisFrame.Contains(k);
    public bool GetKeyDown(KeyCode k) => keyDownThisFrame.Contains(k);
    public bool GetKeyUp(KeyCode k) => keyUpThisFrame.Contains(k);
    public string inputString => typedThisFrame;

    /// <summary>
    /// This frame's key presses and typed text in the order they came (a text field that gets "5",
    /// Backspace and Return within one frame must apply them in that order).
    /// </summary>
    public IReadOnlyList<KeyOrText> KeysAndTextThisFrame => pressesThisFrame;
    public int touchCount => touchesThisFrame.Length;
    public Touch GetTouch(int i) => touchesThisFrame[i];
    public bool anyKeyDown => keyDownThisFrame.Count > 0 || downThisFrame[0] || downThisFrame[1];
}

/// <summary>Static access to the running engine's input.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static float mouseScrollDelta => S.mouseScrollDelta;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.inputString;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
}

/// <summary>Window size in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;
    public static int height => World.Current.ScreenHeight;
}

/// <summary>One key press (<see cref="Text"/> null) or one piece of typed text (<see cref="Key"/> None).</summary>
public readonly record struct KeyOrText(KeyCode Key, string? Text);
