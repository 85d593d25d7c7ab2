using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// Headless figures of the battle's steady frame: the world step of campaign level 11 with 3,000 and
/// 30,000 armies on the march, and the bytes steady battle frames (0, 300 and 1,000 armies) and steady
/// title frames allocate. The armies are the benchmark's own; the computer opponents sit still, so nothing but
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
        foreach (int armies in new[] { 0, 300, 1000 })
        {
            var (world, gm) = Level11();
            var topUp = TopUp(gm, armies);
            for (int i = 0; i < 600; i++) { topUp(); world.Step(1 / 60f); }
            ReportAlloc($"steady battle frames, level 11, {armies} armies", () => world.Step(1 / 60f), topUp, () => gm.statistics.allArmies.Count);
        }
        {
            var world = new World(5) { ScreenWidth = 1280, ScreenHeight = 720 };
            Log.ToStdErr = false;
            DataObject.Create(SettingLoader.Load(), withServer: false);
            GameSetup.RegisterScenes(world);
            world.Scenes.LoadSceneNow(GameSetup.FirstScene);
            var draw = new List<UiDrawCommand>();
            for (int i = 0; i < 600; i++) { world.Step(1 / 60f); world.Ui.BuildDrawList(draw); }
            ReportAlloc("steady title frames (step and draw list)", () => { world.Step(1 / 60f); world.Ui.BuildDrawList(draw); }, null);
        }
    }

    /// <summary>
    /// Steady frames are those in which no object was made and no army arrived or fell (the object and
    /// army counts held); runs until there were 2,000 of them (or 40,000 frames) and reports how many of
    /// them allocated anything, the largest, and the sizes seen most.
    /// </summary>
    public static void ReportAlloc(string label, Action frame, Action? topUp, Func<int>? armyCount = null)
    {
        const int Wanted = 2000, MostFrames = 40_000;
        var world = World.Current;
        int frames = 0, steady = 0, allocating = 0;
        long largest = 0, total = 0;
        var sizes = new Dictionary<long, int>();
        while (steady < Wanted && frames < MostFrames)
        {
            frames++;
            topUp?.Invoke();
            int objects = world.Objects.Count, armies = armyCount?.Invoke() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Objects.Count != objects || (armyCount?.Invoke() ?? 0) != armies) continue;
            steady++;
            if (used == 0) continue;
            allocating++;
            total += used;
            largest = Math.Max(largest, used);
            sizes[used] = sizes.GetValueOrDefault(used) + 1;
        }
        if (steady == 0) { Console.WriteLine($"{label}: no steady frame in {frames}"); return; }
        var most = string.Join(", ", sizes.OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"{kv.Value} x {kv.Key} B"));
        Console.WriteLine($"{label}: {allocating} of {steady} steady frames allocated (in {frames} frames), worst {largest} B, mean {(double)total / steady:0.0} B" +
                          (allocating > 0 ? $" ({most})" : ""));
    }
}
