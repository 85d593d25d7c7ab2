namespace TowerTide.Game;

/// <summary>
/// A picture named in the settings file: a PNG under assets/ ("textures/x.png") or a picture the game
/// draws itself (a skin model seen from an angle, an environment's ground). Made on first use.
/// </summary>
public sealed class Picture
{
    public readonly string name;
    Sprite? sprite;

    public Picture(string name) { this.name = name; }

    public bool IsFile => name.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the name can be turned into a picture.</summary>
    public bool IsAvailable => IsFile ? AssetPaths.TryResolve(name, out var p) && File.Exists(p) : PictureLibrary.Has(name);

    public Sprite Sprite => sprite ??= Make();

    Sprite Make()
    {
        if (IsFile) return new Sprite(Texture.FromAsset(name), name);
        if (PictureLibrary.TryMake(name, out var made)) return made;
        Log.Line($"picture \"{name}\" is not known; a blank one stands in");
        return new Sprite(Texture.Solid(name, new TowerTide.Engine.Color(1, 1, 1, 0)), name);
    }

    public static implicit operator Sprite(Picture p) => p.Sprite;

    public override string ToString() => name;
}

/// <summary>Drawn pictures by name; the template files register their painters.</summary>
public static class PictureLibrary
{
    static readonly Dictionary<string, Func<Sprite>> painters = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register(string name, Func<Sprite> paint)
    {
        lock (gate) painters[name] = paint;
    }

    public static bool Has(string name)
    {
        EnsureBuiltIns();
        lock (gate) return painters.ContainsKey(name);
    }

    public static bool TryMake(string name, out Sprite sprite)
    {
        EnsureBuiltIns();
        Func<Sprite>? paint;
        lock (gate) painters.TryGetValue(name, out paint);
        sprite = paint?.Invoke()!;
        return paint is not null;
    }

    // waits while another thread registers them: a flag set before the registration ended let a second
    // thread read a half-filled table
    static void EnsureBuiltIns() => GameTemplates.RegisterAll();
}
