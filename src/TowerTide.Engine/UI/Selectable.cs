namespace TowerTide.Engine;

/// <summary>The tints of a selectable's target graphic by state; they multiply the graphic's own colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a tint change takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        // brighter under the pointer: the renderer clamps each channel at full
        highlightedColor = new Color(1.22f, 1.22f, 1.22f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls the player presses: interactable or not (also through <see cref="CanvasGroup"/>s
/// above it), hover and press state, and a colour tint of <see cref="targetGraphic"/> by state.
/// A control that is not interactable still hides what is below it from the pointer.
/// </summary>
public abstract class Selectable : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    bool interactableV = true;
    public bool interactable { get => interactableV; set => interactableV = value; }
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    Graphic? targetGraphicV;
    /// <summary>The graphic tinted by state; by default the first graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => targetGraphicV is not null && !targetGraphicV.destroyed ? targetGraphicV : gameObject.GetComponent<Graphic>();
        set => targetGraphicV = value;
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected bool isPointerInside, isPointerDown, hasSelection;
    bool tintPlaced;

    /// <summary>Whether pressing it keeps keyboard focus on it (input fields do).</summary>
    protected virtual bool SelectOnPointerDown => false;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactableV) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            bool stop = false;
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not CanvasGroup g || g.destroyed || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    Color StateTint(SelectionState s)
    {
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        return c * colors.colorMultiplier;
    }

    void ApplyTint(bool instant)
    {
        var g = targetGraphic;
        if (g is null) return;
        if (transition != Transition.ColorTint) { g.tint = Color.white; return; }
        var target = StateTint(currentSelectionState);
        float dur = colors.fadeDuration;
        if (instant || dur <= 0 || !tintPlaced) { g.tint = target; tintPlaced = true; return; }
        float t = Math.Clamp(World.Current.Time.deltaTime / dur, 0f, 1f);
        g.tint = Color.Lerp(g.tint, target, t);
        if (Close(g.tint, target)) g.tint = target;
    }

    static bool Close(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.002f && MathF.Abs(a.g - b.g) < 0.002f && MathF.Abs(a.b - b.b) < 0.002f && MathF.Abs(a.a - b.a) < 0.002f;

    protected override void OnEnable() => ApplyTint(true);

    protected override void Update() => ApplyTint(false);

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        if (hasSelection && World.Current.Ui.currentSelectedGameObject == gameObject) World.Current.Ui.SetSelectedGameObject(null);
        hasSelection = false;
        tintPlaced = false;
    }

    /// <summary>Gives it keyboard focus.</summary>
    public void Select() => World.Current.Ui.SetSelectedGameObject(gameObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        if (SelectOnPointerDown && IsInteractable()) Select();
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = false;
    }

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;
}

/// <summary>Calls its click handlers when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent onClickV = new();
    public UiEvent onClick { get => onClickV; set => onClickV = value ?? new UiEvent(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsActive() || !IsInteractable()) return;
        eventData.Use();
        onClickV.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOnV;
    ToggleGroup? groupV;
    Graphic? graphicV;
    /// <summary>The check mark: shown while on.</summary>
    public Graphic? graphic { get => graphicV; set { graphicV = value; ShowGraphic(); } }
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn { get => isOnV; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => groupV;
        set
        {
            if (ReferenceEquals(groupV, value)) return;
            groupV?.Unregister(this);
            groupV = value;
            if (value is null) return;
            value.Register(this);
            if (isOnV) value.NotifyToggleOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOnV == value) return;
        if (!value && groupV is not null && !groupV.allowSwitchOff && !groupV.AnyOtherOn(this)) return; // the group keeps one on
        isOnV = value;
        if (value) groupV?.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(isOnV);
    }

    internal void ForceOff(bool notify)
    {
        if (!isOnV) return;
        isOnV = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (graphicV is not null && !graphicV.destroyed) graphicV.fadeAlpha = isOnV ? 1f : 0f;
    }

    protected override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    protected override void OnDestroy() => groupV?.Unregister(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsActive() || !IsInteractable()) return;
        eventData.Use();
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; without <see cref="allowSwitchOff"/> exactly one once it starts.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles) if (!ReferenceEquals(t, except) && !t.destroyed && t.isOn) return true;
        return false;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && !t.destroyed) t.ForceOff(sendCallback);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (!t.destroyed && t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => !t.destroyed && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => !t.destroyed && t.isOn);

    /// <summary>Turns all off (even when switching off is not allowed: this is the code's choice, not the player's).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray()) if (!t.destroyed) t.ForceOff(sendCallback);
    }

    /// <summary>With switching off not allowed, turns the first toggle on when none is, and keeps only the first of several.</summary>
    public void EnsureValidState()
    {
        var live = toggles.Where(t => !t.destroyed).ToList();
        if (!allowSwitchOff && live.Count > 0 && !AnyTogglesOn()) live[0].isOn = true;
        var first = GetFirstActiveToggle();
        foreach (var t in live) if (!ReferenceEquals(t, first) && t.isOn) t.ForceOff(true);
    }

    protected override void Start() => EnsureValidState();
}
