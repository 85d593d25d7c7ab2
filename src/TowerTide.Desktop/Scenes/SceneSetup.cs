using TowerTide.Game;

namespace TowerTide.Desktop.Scenes;

/// <summary>Registers the host's own scenes and the game's, and picks the scene a run starts with.</summary>
public static class SceneSetup
{
    public static string Register(World world, LaunchOptions options)
    {
        world.Scenes.Register(EngineDemo.SceneName, EngineDemo.Build);
        world.Scenes.Register(BenchMeshesScene.SceneName, () => BenchMeshesScene.Build(options.BenchMeshes ?? BenchMeshesScene.DefaultCount));
        GameSetup.RegisterScenes(world);
        if (options.BenchMeshes is not null) return BenchMeshesScene.SceneName;
        // until the game has its first scene, a plain start shows the engine's own demo
        return world.Scenes.Exists(GameSetup.FirstScene) ? GameSetup.FirstScene : EngineDemo.SceneName;
    }
}
