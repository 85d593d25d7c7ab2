namespace TowerTide.Game;

/// <summary>
/// The one instance of a component that lives for the whole run, across scene loads. It counts only in the
/// world that made it: an instance left behind by another world (tests make many) reads as none.
/// </summary>
public sealed class RunInstance<T> where T : Behaviour
{
    T? living;
    World? world;

    public T? Get() => living is not null && living.IsAlive && World.HasCurrent && ReferenceEquals(world, World.Current) ? living : null;

    public void Set(T? value)
    {
        living = value;
        world = value is null ? null : World.Current;
    }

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
        if (ReferenceEquals(living, self)) living = null;
    }
}
