namespace TowerTide.Game;

/// <summary>
/// The one instance of a component that lives for the whole run of a world, across scene loads. Each
/// world has its own (tests and the server's judge run many side by side).
/// </summary>
public sealed class RunInstance<T> where T : Behaviour
{
    readonly WorldSlot<T> slot = new();

    public T? Get() => slot.Get() is { IsAlive: true } living ? living : null;

    public void Set(T? value) => slot.Set(value);

    /// <summary>
    /// For Awake: the first instance stays and is kept across scene loads; a later copy destroys its object at
    /// once and gets false.
    /// </summary>
    public bool Claim(T self)
    {
        var current = Get();
        if (current is not null && current != self)
        {
            EngineObject.DestroyImmediate(self.gameObject);
            return false;
        }
        Set(self);
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>For OnDestroy: forgets the instance when it is the one going.</summary>
    public void Release(T self)
    {
        if (World.CurrentOrNull is not null && ReferenceEquals(slot.Get(), self)) slot.Set(null);
    }
}
