namespace TowerTide.Game;

/// <summary>
/// A template (prefab) named in the settings file: a C# method that builds an object with its
/// behaviours and visuals. Converts to the engine's <c>Func&lt;GameObject&gt;</c>, so it can be
/// handed to <c>Instantiate</c> directly.
/// </summary>
public sealed class Template
{
    public readonly string name;

    public Template(string name) { this.name = name; }

    /// <summary>True once the library knows a builder for this name.</summary>
    public bool IsAvailable => TemplateLibrary.Has(name);

    /// <summary>
    /// A new instance. A name nobody registered (a panel of a screen not built yet) gives an empty
    /// object with that name and a log line, never a crash.
    /// </summary>
    public GameObject Instantiate()
    {
        if (TemplateLibrary.TryGet(name, out var build)) return build();
        Log.Line($"template \"{name}\" is not registered; an empty object stands in");
        return new GameObject(name);
    }

    public static implicit operator Func<GameObject>(Template t) => t.Instantiate;

    public override string ToString() => name;
}

/// <summary>Template builders by name. The game's template files register theirs once, at first use.</summary>
public static class TemplateLibrary
{
    static readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register(string name, Func<GameObject> build)
    {
        lock (gate) builders[name] = build;
    }

    public static bool Has(string name)
    {
        EnsureBuiltIns();
        lock (gate) return builders.ContainsKey(name);
    }

    public static bool TryGet(string name, out Func<GameObject> build)
    {
        EnsureBuiltIns();
        lock (gate) return builders.TryGetValue(name, out build!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { EnsureBuiltIns(); lock (gate) return builders.Keys.ToArray(); }
    }

    // waits while another thread registers them: a flag set before the registration ended let a second
    // thread read a half-filled table
    static void EnsureBuiltIns() => GameTemplates.RegisterAll();
}
