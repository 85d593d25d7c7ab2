namespace TowerTide.Engine;

/// <summary>A list of handlers without arguments (a button's click). A failing handler is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI handler {a.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>A list of handlers with one argument (a toggle's new state, a field's text, a scroll position).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"UI handler {a.Method.Name} failed: {e}"); }
        }
    }
}

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>The pointer as the UI sees it; positions are window pixels, origin top-left, y down.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel notches in y; positive is the wheel turned away from the user.</summary>
    public Vector2 scrollDelta;
    public int button;
    /// <summary>The topmost UI object under the pointer.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The object that took the press (receives release and click).</summary>
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    /// <summary>The object that takes the drag.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>Cleared when the press turned into a drag: the release will not click.</summary>
    public bool eligibleForClick;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Delivers UI events to the components of an object that implement a handler interface.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] static List<Component>? scratch;

    static bool Handles<T>(Component c) where T : class =>
        c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls <paramref name="call"/> on every live, enabled handler on <paramref name="go"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go is null || go.destroyed || !go.activeInHierarchy) return false;
        var list = scratch ??= new List<Component>();
        int start = list.Count;
        list.AddRange(go.Components);          // handlers may add or remove components
        bool any = false;
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var c = list[i];
                if (!Handles<T>(c)) continue;
                any = true;
                try { call((c as T)!); }
                catch (Exception e) { Log.Error($"UI event {typeof(T).Name} of {go.name}/{c.GetType().Name} failed: {e}"); }
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
        return any;
    }

    /// <summary>The nearest object, from <paramref name="go"/> up through its parents, with a live handler of this kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (Handles<T>(c)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Executes on the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}
