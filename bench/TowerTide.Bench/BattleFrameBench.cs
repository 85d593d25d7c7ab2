using System.Runtime.CompilerServices;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// One headless battle frame of the "game3D" scene: campaign level 11 with 300 armies on the march, and
/// a generated map of 500 cities with 5,000 armies. Armies that arrive are replaced, so the count holds.
/// </summary>
public static class BattleFrameBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchRegistry.Extra["battle-level11"] = () => Run("battle frame, campaign level 11, 300 armies", null, 300, warmup: 3000);
        BenchRegistry.Extra["battle-500"] = () => Run("battle frame, 500 cities, 5000 armies", GeneratedMap(500), 5000, warmup: 500);
    }

    /// <summary>Cities on a jittered grid, all kinds, all teams.</summary>
    public static string GeneratedMap(int cities)
    {
        var rnd = new Random(11);
        var sb = new StringBuilder();
        int cols = (int)MathF.Ceiling(MathF.Sqrt(cities * 1.4f));
        for (int i = 0; i < cities; i++)
        {
            int x = (i % cols) * 140 + rnd.Next(-30, 31) - cols * 70;
            int y = (i / cols) * 140 + rnd.Next(-30, 31) - cities / cols * 70;
            sb.Append(rnd.Next(0, 5)).Append(',').Append(rnd.Next(0, 5)).Append(',').Append(x).Append(',').Append(y).Append('/');
        }
        return sb.ToString();
    }

    /// <summary>The warm-up runs long enough for the JIT's tiering to settle on the battle's code.</summary>
    static void Run(string label, string? mapCode, int armies, int warmup)
    {
        var world = new World(5);
        Log.ToStdErr = false;
        var data = DataObject.Create(SettingLoader.Load(), withServer: false);
        if (mapCode is null) data.SetCurrentMap(11, GameMode.Campaign, AiLevel.Normal);
        else data.SetCurrentMap(new MapInfo(0, "bench", mapCode), GameMode.Campaign, AiLevel.Normal);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(Game3DScene.Name);
        var gm = GameManager.inst;
        while (!gm.isPlaying) world.Step(1 / 60f);

        var topUp = PerfBench.TopUp(gm, armies);
        topUp();
        // let the new armies start and the scene settle before measuring
        for (int i = 0; i < 30; i++) { topUp(); world.Step(1 / 60f); }
        BenchRegistry.Measure(label, () => { topUp(); world.Step(1 / 60f); }, warmup: warmup, runs: 1200);
        Console.WriteLine($"  at the end: {gm.statistics.allArmies.Count} armies, {gm.statistics.allCities.Count} cities, {world.BehaviourCount} behaviours, {world.RoutineCount} routines");
    }
}
