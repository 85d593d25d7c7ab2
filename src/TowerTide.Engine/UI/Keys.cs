namespace TowerTide.Engine;

/// <summary>
/// Lets a key press the button on the same object: Escape for a Back, Cancel, Close or Pause button,
/// Return for the button that confirms a dialog. Of all buttons bound to a key, the one drawn on top
/// that a click could reach gets it, so an open dialog takes Escape before the screen behind it.
/// </summary>
public sealed class KeyShortcut : UIBehaviour
{
    public KeyCode key = KeyCode.Escape;

    /// <summary>Binds <paramref name="key"/> to the button of <paramref name="target"/>'s object.</summary>
    public static KeyShortcut Bind(Component target, KeyCode key)
    {
        var k = target.gameObject.AddComponent<KeyShortcut>();
        k.key = key;
        return k;
    }
}

public sealed partial class UiSystem
{
    // the key shortcuts met while collecting hits, back to front
    readonly List<KeyShortcut> shortcuts = new();

    /// <summary>Reference units a scroll view moves per arrow key press, and per second while the key is held.</summary>
    public float arrowScrollStep = 160f, arrowScrollSpeed = 1100f;

    void NoteShortcut(KeyShortcut k)
    {
        if (k.enabled) shortcuts.Add(k);
    }

    /// <summary>Escape and Return press their bound buttons; arrow keys scroll the scroll view in use.</summary>
    void ProcessKeys()
    {
        var input = engine.Input;
        bool typing = IsTypingInInputField;
        // Escape in a field gives its text back first (a field with nothing to give back lets it through
        // at once, so an untouched dialog closes on the first press); Return there also confirms the dialog
        bool escapeToField = typing && currentSelectedGameObject?.GetComponent<InputField>() is { EditedSinceFocus: true };
        if (!escapeToField && input.GetKeyDown(KeyCode.Escape)) PressShortcut(KeyCode.Escape);
        if (input.GetKeyDown(KeyCode.Return)) PressShortcut(KeyCode.Return);
        if (!typing) ArrowScroll(input);
    }

    /// <summary>A key the UI acts on is down this frame: the hits must be fresh even for a still pointer.</summary>
    static bool KeysWanted(InputState input) =>
        input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Return)
        || input.GetKey(KeyCode.Left) || input.GetKey(KeyCode.Right) || input.GetKey(KeyCode.Up) || input.GetKey(KeyCode.Down);

    void PressShortcut(KeyCode key)
    {
        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            var k = shortcuts[i];
            if (k.destroyed || k.key != key || !k.isActiveAndEnabled) continue;
            var button = k.gameObject.GetComponent<Button>();
            if (button is null || !button.isActiveAndEnabled || !button.IsInteractable() || !Reachable(k.gameObject)) continue;
            button.onClick.Invoke();
            return;
        }
    }

    /// <summary>A click at the centre of <paramref name="area"/> (the object's own rectangle by default) would land on the object or inside it.</summary>
    bool Reachable(GameObject go, RectTransform? area = null)
    {
        area ??= go.GetComponent<RectTransform>();
        if (area is null) return false;
        var top = TopHit(area.screenRect.center);
        for (var t = top?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, go)) return true;
        return false;
    }

    void ArrowScroll(InputState input)
    {
        float x = (input.GetKey(KeyCode.Right) ? 1 : 0) - (input.GetKey(KeyCode.Left) ? 1 : 0);
        float y = (input.GetKey(KeyCode.Up) ? 1 : 0) - (input.GetKey(KeyCode.Down) ? 1 : 0);
        if (x == 0 && y == 0) return;
        var view = ScrollViewForKeys();
        // a tap moves one step; holding the key glides on
        bool tap = input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.Right) || input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.Down);
        view?.ScrollBy(new Vector2(-x, -y) * (tap ? arrowScrollStep : arrowScrollSpeed * engine.Time.deltaTime));
    }

    /// <summary>The scroll view under the pointer; else the largest one a click could reach.</summary>
    ScrollRect? ScrollViewForKeys()
    {
        var under = ExecuteEvents.GetEventHandler<IScrollHandler>(hoveredObject);
        if (under?.GetComponent<ScrollRect>() is { } s && s.isActiveAndEnabled) return s;
        ScrollRect? best = null;
        float bestArea = 0;
        foreach (var sr in scrollRects)
        {
            if (sr.destroyed || !sr.isActiveAndEnabled || sr.content is null) continue;
            var r = sr.viewRect.screenRect;
            float area = r.width * r.height;
            if (area <= bestArea || !Reachable(sr.gameObject, sr.viewRect)) continue;
            best = sr;
            bestArea = area;
        }
        return best;
    }
}
