namespace TowerTide.Game;

/// <summary>
/// The game's one entry point for hosts (the desktop window, headless runs, tests): every scene the
/// game has is registered here, and <see cref="FirstScene"/> names the one a plain start opens.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a start without arguments opens.</summary>
    public const string FirstScene = "title";

    /// <summary>
    /// Makes the game state that lives for the whole run (settings, progress, server client, sound,
    /// skins) before the first scene opens, so every way into the game finds it. A missing or broken
    /// settings file throws <see cref="SettingsException"/> naming the file and the field.
    /// </summary>
    public static Data Boot(bool withServer = true) => Data.inst ?? DataObject.Create(withServer: withServer);

    /// <summary>As <see cref="Boot(bool)"/>, with settings already read (a host reads them while its window opens).</summary>
    public static Data Boot(Setting setting) => Data.inst ?? DataObject.Create(setting);

    /// <summary>Registers the game's scene builders with the world. Each scene adds its line here.</summary>
    public static void RegisterScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(TitleScene.Name, TitleScene.Build);
        world.Scenes.Register(CampaignScene.Name, CampaignScene.Build);
        SkirmishScene.Register(world);
        // the first campaign levels teach the game: the battle screen gets its tutorial once built
        world.Scenes.SceneLoaded -= Toturial.OnSceneLoaded;
        world.Scenes.SceneLoaded += Toturial.OnSceneLoaded;
        // a battle pauses when the window loses the focus (a setting)
        world.Scenes.SceneLoaded -= FocusPause.OnSceneLoaded;
        world.Scenes.SceneLoaded += FocusPause.OnSceneLoaded;
        // after the last campaign level the game-over panel shows the campaign's end-of-chapter panel
        OverManager.chapterEndPanelPre = CampaignScene.ChapterEndAfterBattle;
        world.Scenes.Register(CityGalleryScene.SceneName, CityGalleryScene.Build);
        LanguageScene.Register(world);
        world.Scenes.Register(ShopScene.Name, ShopScene.Build);
        // the server is told at login how many replays were bought
        VeskServer.boughtReplayCount = ReplayManager.count;
        Game3DScene.Register(world);
        MakeMapScene.Register(world);
        world.Scenes.Register(OnlineScene.Name, OnlineScene.Build);
        ChallengeScene.Register(world);
        ProfileScene.Register(world);
        ReinforcementLearningScene.Register(world);
        NetworkLobbyScene.Register(world);
        // panels the settings name by template
        CanvasNewVersion.EnsureRegistered();
    }
}
