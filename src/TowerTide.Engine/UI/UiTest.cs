namespace TowerTide.Engine;

/// <summary>
/// Drives the UI of the current world the way a player would, for tests: every click goes through the
/// real pointer path (pointer moved to the element's centre, pressed, one frame, released, one frame),
/// so a covered or disabled control behaves exactly as it would on screen.
/// </summary>
public static class UiTest
{
    /// <summary>Frame time used by the helpers' steps.</summary>
    public const float FrameTime = 1f / 60f;

    static World W => World.Current;

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) W.Step(FrameTime);
    }

    /// <summary>The first active object with this name, preferring one with a selectable, or null.</summary>
    public static GameObject? Find(string objectName)
    {
        GameObject? any = null;
        foreach (var go in W.Objects)
        {
            if (go.destroyed || go.name != objectName || !go.activeInHierarchy) continue;
            if (go.GetComponent<Selectable>() is not null) return go;
            any ??= go;
        }
        return any;
    }

    public static bool IsShown(string objectName) => Find(objectName) is not null;

    static GameObject Require(string objectName) =>
        Find(objectName) ?? throw new InvalidOperationException($"no active object named \"{objectName}\"");

    /// <summary>The centre of the object's rectangle in window pixels.</summary>
    public static Vector2 CentreOf(string objectName)
    {
        var go = Require(objectName);
        var rt = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{objectName}\" is not a UI element");
        W.Ui.RebuildLayouts();
        return rt.screenRect.center;
    }

    /// <summary>
    /// Clicks the active object named <paramref name="objectName"/> (a button, toggle or input field) at its
    /// centre. True when the press reached it while it was interactable and, for a clickable control, the
    /// release clicked it; false when something covered it or it was not interactable.
    /// </summary>
    public static bool Click(string objectName)
    {
        var go = Require(objectName);
        var centre = CentreOf(objectName);
        var ui = W.Ui;
        bool clickable = ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(go), go);
        ClickAt(centre);
        long pressFrame = ui.lastPressFrame;
        bool pressed = ReferenceEquals(ui.lastPressObject, go) && ui.lastPressInteractable;
        if (!pressed) return false;
        if (!clickable) return true;
        return ReferenceEquals(ui.lastClickObject, go) && ui.lastClickFrame > pressFrame && ui.lastClickInteractable;
    }

    /// <summary>Presses and releases at a window pixel, one frame each.</summary>
    public static void ClickAt(Vector2 pixel)
    {
        var input = W.Input;
        input.SetPointer(pixel);
        input.SetButton(0, true);
        Step();
        input.SetButton(0, false);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and, unless told not to, releases there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        var input = W.Input;
        input.SetPointer(from);
        input.SetButton(0, true);
        Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release) Release();
    }

    /// <summary>Releases the pointer where it is.</summary>
    public static void Release()
    {
        W.Input.SetButton(0, false);
        Step();
    }

    /// <summary>Turns the wheel over a window pixel (positive = away from the user).</summary>
    public static void Scroll(Vector2 pixel, float notches)
    {
        W.Input.SetPointer(pixel);
        W.Input.AddWheel(notches);
        Step();
    }

    /// <summary>Clicks an input field and types into it (one frame); does not press Enter.</summary>
    public static void Type(string fieldName, string text)
    {
        var field = Require(fieldName).GetComponent<InputField>() ?? throw new InvalidOperationException($"\"{fieldName}\" is not an input field");
        if (!field.isFocused) Click(fieldName);
        W.Input.AddText(text);
        Step();
    }

    /// <summary>Presses and releases a key, one frame each.</summary>
    public static void PressKey(KeyCode key)
    {
        W.Input.SetKey(key, true);
        Step();
        W.Input.SetKey(key, false);
        Step();
    }

    /// <summary>What the named object shows: an input field's text, its own label's text, or the first label below it; null when it has none.</summary>
    public static string? TextOf(string objectName)
    {
        var go = Require(objectName);
        if (go.GetComponent<InputField>() is InputField f) return f.text;
        if (go.GetComponent<Text>() is Text t) return t.text;
        return go.GetComponentInChildren<Text>()?.text;
    }
}
