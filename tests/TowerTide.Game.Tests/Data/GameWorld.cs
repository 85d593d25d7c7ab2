using TowerTide.Game;

namespace TowerTide.Game.Tests;

/// <summary>A world with the game state on its persistent object, offline, with in-memory preferences.</summary>
public sealed class GameWorld
{
    public readonly World World;
    public readonly Data Data;
    public readonly MemoryPreferenceStore Prefs;
    public SilentAudio Audio => (SilentAudio)World.Audio;

    public GameWorld(MemoryPreferenceStore? prefs = null, Action<Setting>? tune = null, Action<Data>? configure = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        World = new World(3, Prefs);
        var setting = SettingLoader.Load();
        tune?.Invoke(setting);
        Data = DataObject.Create(setting, configure, withServer: false);
    }

    /// <summary>Steps whole frames of 1/60 s for the given seconds.</summary>
    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) World.Step(1 / 60f);
    }
}
