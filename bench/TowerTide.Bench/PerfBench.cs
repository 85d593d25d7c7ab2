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

    /// <summary>
    /// A long battle nobody sees (as the headless runs play it), and the biggest one seen: steps 1,000 to
    /// 2,000 of it are timed, with the collections and pauses the runtime made in that window and the
    /// bytes it allocated.
    /// </summary>
    static void RunWorldStep()
    {
        double? small = null;
        foreach (var (armies, seen) in new[] { (3000, false), (30000, false), (30000, true) })
        {
            var (world, gm) = Level11();
            world.Unseen = !seen;
            var topUp = TopUp(gm, armies);
            const int From = 1000, To = 2000;
            var times = new double[To - From];
            var sw = new System.Diagnostics.Stopwatch();
            int gen0 = 0, gen1 = 0, gen2 = 0;
            TimeSpan pause = default;
            long bytes = 0;
            for (int step = 0; step < To; step++)
            {
                if (step == From)
                {
                    gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                    pause = GC.GetTotalPauseDuration();
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                }
                sw.Restart();
                topUp();
                world.Step(1 / 60f);
                if (step >= From) times[step - From] = sw.Elapsed.TotalMilliseconds;
            }
            gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;
            var paused = GC.GetTotalPauseDuration() - pause;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double mean = times.Average();
            Array.Sort(times);
            Console.WriteLine($"world step, level 11, {armies} armies{(seen ? " (a world that is seen)" : "")}, steps {From}-{To}: mean {mean:0.000} ms, median {times[times.Length / 2]:0.000} ms, " +
                              $"slowest {times[^1]:0.0} ms" + (small is double s && !seen ? $" ({mean / s:0.0} times the step with 3000 armies)" : "") +
                              $"; collections gen0 {gen0}, gen1 {gen1}, gen2 {gen2}, paused {paused.TotalMilliseconds:0} ms; {bytes / (To - From)} bytes a step; " +
                              $"{gm.statistics.allArmies.Count} armies, {world.Objects.Count} objects");
            small ??= mean;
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
