namespace TowerTide.Game;

/// <summary>
/// Builds the persistent object of the first scene: the game state with its companions, the server
/// client, the sound effects, the music and the skin manager, on one object kept alive across scene loads.
/// </summary>
public static class DataObject
{
    public const string ObjectName = "Data";

    /// <summary>
    /// Makes the object and runs the game state's start-up. The settings are read first, so a missing or
    /// broken settings file throws <see cref="SettingsException"/> to the host before anything starts.
    /// A second call while a game state lives makes a copy that removes itself; the first stays.
    /// <paramref name="withServer"/> false leaves the server client out (headless runs and tests offline).
    /// </summary>
    public static Data Create(Setting? setting = null, Action<Data>? configure = null, bool withServer = true)
    {
        setting ??= SettingLoader.Load();

        var go = new GameObject(ObjectName);
        // Inactive while the parts are wired, so the game state wakes first and finds its companions.
        go.SetActive(false);
        var data = go.AddComponent<Data>();
        var server = withServer ? go.AddComponent<VeskServer>() : null;
        var sound = go.AddComponent<SoundEffect>();
        var music = go.AddComponent<BGM>();
        var skins = go.AddComponent<SkinManager>();

        data.setting = setting;
        data.veskServer = server;
        data.soundEffect = sound;
        data.bgm = music;
        data.skinManager = skins;
        sound.BGM = music;
        configure?.Invoke(data);

        go.SetActive(true);
        return data;
    }
}
