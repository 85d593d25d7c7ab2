namespace TowerTide.Engine;

/// <summary>
/// One value per world, reached from the current one: how a singleton or a piece of game state that
/// once was static lives in the world that owns it, so worlds side by side never see each other's.
/// The slot itself holds only its number.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    readonly int index = World.NewSlot();

    /// <summary>The current world's value, or null (also when no world is current).</summary>
    public T? Get() => World.CurrentOrNull?.GetSlot(index) as T;

    public T? In(World world) => world.GetSlot(index) as T;

    /// <summary>Sets the current world's value.</summary>
    public void Set(T? value) => World.Current.SetSlot(index, value);

    public void Set(World world, T? value) => world.SetSlot(index, value);
}

/// <summary>State made on first use in each world (the fields of something that is one per run).</summary>
public sealed class WorldState<T> where T : class, new()
{
    readonly WorldSlot<T> slot = new();

    /// <summary>The current world's state, made when first asked for.</summary>
    public T Value
    {
        get
        {
            var world = World.Current;
            var v = slot.In(world);
            if (v is null) slot.Set(world, v = new T());
            return v;
        }
    }

    /// <summary>The current world's state, or null when no world is current or it made none yet.</summary>
    public T? IfAny => World.CurrentOrNull is { } w ? slot.In(w) : null;

    public T In(World world)
    {
        var v = slot.In(world);
        if (v is null) slot.Set(world, v = new T());
        return v;
    }
}

/// <summary>
/// A value per world with a starting value (a setting or a hook that a test or a screen replaces for
/// its own world only). Without a current world (a tool that runs no world) the value belongs to the
/// flow of control that set it, and reads there give it back.
/// </summary>
public sealed class WorldValue<T>
{
    sealed class Box { public T value = default!; }

    readonly WorldSlot<Box> slot = new();
    readonly AsyncLocal<Box?> loose = new();
    readonly Func<T> initial;

    public WorldValue(Func<T> initial) { this.initial = initial; }

    public T Value
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null) return loose.Value is { } b ? b.value : initial();
            return (slot.In(world) ?? Make(world)).value;
        }
        set
        {
            var world = World.CurrentOrNull;
            if (world is null) loose.Value = new Box { value = value };
            else (slot.In(world) ?? Make(world)).value = value;
        }
    }

    Box Make(World world)
    {
        // a value the flow set before it made the world is where the world starts
        var box = new Box { value = loose.Value is { } set ? set.value : initial() };
        slot.Set(world, box);
        return box;
    }
}
