namespace TowerTide.Engine;

/// <summary>A named object in a scene: an active flag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    // activeSelf of this object and every parent, kept current by SetActive and SetParent so the
    // per-frame checks of every behaviour and renderer do not walk the parents
    bool activeInTree = true;
    public string tag = "";
    internal string scene;
    internal readonly long serial;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        var engine = World.Current;
        serial = engine.NextSerial();
        scene = engine.SceneForNewObjects;
        transform = new Transform(this);
        components.Add(transform);
        engine.Register(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/> (local position zero).</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    public string SceneName => scene;
    public bool activeSelf_ => activeSelf;
    public bool ActiveSelf => activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            return !destroyed && activeInTree;
        }
    }

    /// <summary>Recomputes the cached flag after this object's own flag or its parent changed; stops where nothing changes.</summary>
    internal void RefreshActiveInTree()
    {
        var p = transform.parentT;
        bool now = activeSelf && (p is null || p.gameObject.activeInTree);
        if (now == activeInTree) return;
        activeInTree = now;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.objectActive = now;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInTree();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool before = activeInHierarchy;
        activeSelf = value;
        RefreshActiveInTree();
        bool after = activeInHierarchy;
        if (before != after) World.Current.OnActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // an object has one UI rectangle; adding it again returns the one it has
        if (typeof(T) == typeof(RectTransform) && GetComponent<T>() is T existing) return existing;
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        c.name = name;
        if (c is Behaviour b) b.objectActive = activeInTree;
        components.Add(c);
        World.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class
    {
        result = GetComponent<T>();
        return result is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>First live object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>Every live component of this type, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => World.Current.FindComponents<T>();

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = World.Current.FindComponents<T>();
        return all.Count > 0 ? all[0] : null;
    }
}
