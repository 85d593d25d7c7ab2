namespace TowerTide.Engine;

public static class Scene
{
    /// <summary>The pseudo-scene of objects kept alive across loads.</summary>
    public const string KeptAliveName = "DontDestroyOnLoad";
}

/// <summary>Scenes by name: a registry of builders, loads at the end of the frame, additive loads and unloads.</summary>
public sealed class SceneManagerImpl
{
    readonly World engine;
    readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    readonly List<string> additive = new();
    string? pending;

    internal SceneManagerImpl(World engine) { this.engine = engine; }

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action builder) => builders[name] = builder;
    public bool Exists(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;
    public string ActiveScene => engine.activeScene;
    public IReadOnlyList<string> AdditiveScenes => additive;

    /// <summary>Replaces the current scene at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Line($"scene \"{name}\" does not exist; staying on \"{engine.activeScene}\"");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Loads now, for the start-up and for tests that set up a scene before the first frame.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Line($"scene \"{name}\" does not exist; staying on \"{engine.activeScene}\"");
            return false;
        }
        pending = null;
        DoLoad(name);
        return true;
    }

    /// <summary>Builds a scene next to the current one, now.</summary>
    public bool LoadSceneAdditive(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Line($"scene \"{name}\" does not exist; nothing added");
            return false;
        }
        if (!additive.Contains(name)) additive.Add(name);
        var before = engine.buildingScene;
        engine.buildingScene = name;
        try { build(); }
        catch (Exception e) { Log.Error($"building scene \"{name}\" failed: {e}"); }
        finally { engine.buildingScene = before; }
        SceneLoaded?.Invoke(name);
        return true;
    }

    public void UnloadScene(string name)
    {
        if (!additive.Remove(name)) return;
        engine.DestroyScene(name);
    }

    public bool HasPendingLoad => pending is not null;

    internal void ApplyPending()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        DoLoad(name);
    }

    void DoLoad(string name)
    {
        engine.DestroyScene(null);
        additive.Clear();
        engine.activeScene = name;
        engine.Time.sceneLoadedAt = engine.Time.timeD;
        var before = engine.buildingScene;
        engine.buildingScene = name;
        try { builders[name](); }
        catch (Exception e) { Log.Error($"building scene \"{name}\" failed: {e}"); }
        finally { engine.buildingScene = before; }
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Static access to the running engine's scenes.</summary>
public static class SceneManager
{
    public static bool LoadScene(string name) => World.Current.Scenes.LoadScene(name);
    public static bool LoadSceneAdditive(string name) => World.Current.Scenes.LoadSceneAdditive(name);
    public static void UnloadScene(string name) => World.Current.Scenes.UnloadScene(name);
    public static string ActiveScene => World.Current.Scenes.ActiveScene;
    public static bool Exists(string name) => World.Current.Scenes.Exists(name);
}
