namespace TowerTide.Engine;

/// <summary>Base of the UI components: each lives on an object with a <see cref="RectTransform"/> (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    RectTransform? rt;

    public RectTransform rectTransform
    {
        get
        {
            if (rt is not null && !rt.destroyed) return rt;
            rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    public bool IsActive() => isActiveAndEnabled;

    protected override void Awake() => _ = rectTransform;

    /// <summary>The root canvas this element is drawn on, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c) found = c;
            return found;
        }
    }
}

/// <summary>
/// The root of a UI tree, drawn over the 3D view. It always fills the window: UI units are reference
/// units of a 1920 × 1080 design, scaled by min(width / 1920, height / 1080), so the whole reference
/// area stays visible and the longer side of the window gains room. Canvases with a higher
/// <see cref="sortingOrder"/> draw (and take the pointer) above lower ones; equal orders follow creation.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public int sortingOrder;

    /// <summary>Pixels per reference unit.</summary>
    public float scaleFactor => World.Current.Ui.scaleFactor;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    internal long CreationOrder => order;

    /// <summary>Lays out every canvas now.</summary>
    public static void ForceUpdateCanvases() => World.Current.Ui.RebuildLayouts();
}

/// <summary>Fades, disables or lets the pointer through a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    float alphaV = 1;
    public float alpha { get => alphaV; set => alphaV = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, buttons and fields below do not react (they still block the pointer).</summary>
    public bool interactable = true;
    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>When true, groups further up are ignored.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips what its children draw, and where they take the pointer, to its rectangle.</summary>
public sealed class RectMask2D : UIBehaviour { }
