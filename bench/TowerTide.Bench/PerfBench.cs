using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// Headless figures of the battle's steady frame: the world step of campaign level 11 with 3,000 and
/// 30,000 armies on the march, and the bytes a steady battle frame (0 and 300 armies) and a steady title
/// frame allocate. The armies are the benchmark's own; the computer opponents sit still, so nothing but
/// the armies moves and arrives.
/// </summary>
public static class PerfBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchRegistry.Extra["world-step"] = RunWorldStep;
        BenchRegistry.Extra["frame-alloc"] = RunFrameAlloc;
    }

    sealed class IdleAi : AiManager { }

    /// <summary>Level 11 played until it runs, opponents replaced by one that never moves.</summary>
    public static (World world, GameManager gm) Level11(int seed = 5)
    {
        var world = new World(seed);
        Log.ToStdErr = false;
        var data = DataObject.Create(SettingLoader.Load(), withServer: false);
        data.SetCurrentMap(11, GameMode.Campaign, AiLevel.Normal);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(Game3DScene.Name);
        var gm = GameManager.inst;
        var idle = gm.gameObject.AddComponent<IdleAi>();
        Behaviour.Destroy(gm.aiManager);
        gm.aiManager = idle;
        while (!gm.isPlaying) world.Step(1 / 60f);
        return (world, gm);
    }

    /// <summary>Keeps <paramref name="armies"/> on the march: each one that arrives is replaced by a new one.</summary>
    public static Action TopUp(GameManager gm, int armies, int seed = 3)
    {
        var rnd = new Random(seed);
        return () => Crowd.TopUp(gm, armies, rnd);
    }

    static void RunWorldStep()
    {
        double? small = null;
        foreach (int armies in new[] { 3000, 30000 })
        {
            var (world, gm) = Level11();
            var topUp = TopUp(gm, armies);
            for (int i = 0; i < 30; i++) { topUp(); world.Step(1 / 60f); }
            double median = MeasureMedian(() => { topUp(); world.Step(1 / 60f); }, warmup: armies > 10000 ? 150 : 1500, runs: armies > 10000 ? 200 : 600);
            Console.WriteLine($"world step, level 11, {armies} armies: median {median:0.000} ms" +
                              (small is double s ? $" ({median / s:0.0} times the step with 3000 armies)" : ""));
            small ??= median;
        }
    }

    static double MeasureMedian(Action frame, int warmup, int runs)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[runs];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < runs; i++) { sw.Restart(); frame(); times[i] = sw.Elapsed.TotalMilliseconds; }
        Array.Sort(times);
        return times[runs / 2];
    }

    static void RunFrameAlloc()
    {
        foreach (int armies in new[] { 0, 300 })
        {
            var (world, gm) = Level11();
            var topUp = TopUp(gm, armies);
            for (int i = 0; i < 600; i++) { topUp(); world.Step(1 / 60f); }
            ReportAlloc($"bytes allocated per steady battle frame, level 11, {armies} armies", () => world.Step(1 / 60f), topUp, () => gm.statistics.allArmies.Count);
        }
        {
            var world = new World(5) { ScreenWidth = 1280, ScreenHeight = 720 };
            Log.ToStdErr = false;
            DataObject.Create(SettingLoader.Load(), withServer: false);
            GameSetup.RegisterScenes(world);
            world.Scenes.LoadSceneNow(GameSetup.FirstScene);
            var draw = new List<UiDrawCommand>();
            for (int i = 0; i < 600; i++) { world.Step(1 / 60f); world.Ui.BuildDrawList(draw); }
            ReportAlloc("bytes allocated per steady title frame (step and draw list)", () => { world.Step(1 / 60f); world.Ui.BuildDrawList(draw); }, null);
        }
    }

    /// <summary>
    /// Steady frames are those in which no object was made and no army arrived or fell (the object and
    /// army counts held); reports how many there were and their median, mean and largest allocation.
    /// </summary>
    public static void ReportAlloc(string label, Action frame, Action? topUp, Func<int>? armyCount = null)
    {
        var bytes = new List<long>();
        var world = World.Current;
        int frames = 1200;
        for (int i = 0; i < frames; i++)
        {
            topUp?.Invoke();
            int objects = world.Objects.Count, armies = armyCount?.Invoke() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Objects.Count == objects && (armyCount?.Invoke() ?? 0) == armies) bytes.Add(used);
        }
        bytes.Sort();
        if (bytes.Count == 0) { Console.WriteLine($"{label}: no steady frame in {frames}"); return; }
        Console.WriteLine($"{label}: median {bytes[bytes.Count / 2]} B, mean {bytes.Average():0} B, largest {bytes[^1]} B over {bytes.Count} steady frames of {frames}");
    }
}
