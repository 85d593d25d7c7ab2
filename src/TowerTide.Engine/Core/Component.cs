namespace TowerTide.Engine;

/// <summary>A part of a scene object. Behaviours add the per-frame steps.</summary>
public abstract class Component : EngineObject
{
    GameObject owner = null!;
    Transform? ownTransform;   // kept here: the per-frame steps of a big battle read it from every behaviour

    public GameObject gameObject { get => owner; internal set { owner = value; ownTransform = null; } }
    public Transform transform => ownTransform ??= owner.transform;
    /// <summary>The kept transform, or null before the first read; reading it visits nothing else.</summary>
    internal Transform? PeekTransform => ownTransform;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
}
