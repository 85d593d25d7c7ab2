using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TowerTide.Engine;

/// <summary>
/// One running game world: its objects, clock, input, scenes and services. The host (or a test)
/// creates it and calls <see cref="Step"/> once per frame. Everything runs on the thread that steps it.
/// </summary>
public sealed class World
{
    // The current world follows the flow of control (threads and awaits), not the process: several
    // worlds run side by side on several threads, each reaching its own objects through the accessors.
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The engine that objects created now belong to. Set by the constructor, by <see cref="Step"/> and by <see cref="MakeCurrent"/>.</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("no engine has been created");
    public static bool HasCurrent => current.Value is not null;

    /// <summary>The current world, or null; one read of the flow's value.</summary>
    public static World? CurrentOrNull => current.Value;

    // What the game keeps per world (its singletons and their state), by slot number (see WorldSlot).
    object?[] slots = new object?[16];
    static int slotCount;
    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? GetSlot(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        slots[index] = value;
    }

    public readonly EngineTime Time = new();
    public readonly InputState Input = new();
    public readonly SceneManagerImpl Scenes;
    public readonly UiSystem Ui;
    public readonly MainThreadQueue MainThread = new();
    public GameRandom Random { get; set; }
    public IPreferenceStore Prefs { get; set; }
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    public IFontMetrics Fonts { get; set; } = new FixedFontMetrics();
    /// <summary>The window this world is shown in, for the settings it offers; null without one.</summary>
    public IWindowControl? Window { get; set; }

    /// <summary>Window size in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// Nobody sees this world (a battle played without a window, to learn its result): what only shows
    /// may be left undone, such as laying out the interface. What happens in it stays the same.
    /// </summary>
    public bool Unseen { get; set; }

    /// <summary>Set by a command (or the window's close) to ask the host to end the run.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    // the behaviours whose type has its own Update / LateUpdate, in creation order: most have one of
    // the two at most, and calling an empty step on every one of a big battle's objects costs a frame
    readonly List<Behaviour> updaters = new(), lateUpdaters = new();
    double nextDelayedDue = double.PositiveInfinity;
    List<Behaviour> pendingStart = new(), startBatch = new();
    readonly List<Routine> routines = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Camera> cameras = new();
    List<EngineObject> destroyQueue = new(), destroyBatch = new();
    // snapshots of children and components while an object is taken apart, reused (destroys nest)
    readonly Stack<List<Transform>> childLists = new();
    readonly Stack<List<Component>> componentLists = new();
    readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    long serial;
    bool needsCompaction;
    int destroyedSinceCompaction;
    // the lists skip destroyed entries; compacting them on every frame that destroys anything made a
    // big battle, where armies arrive every frame, pay for the whole lists each frame
    const int CompactionFloor = 64;

    internal string? buildingScene;
    internal string activeScene = "";
    public string ActiveSceneName => activeScene;

    readonly PointerDispatcher pointer;

    public World(int seed = 12345, IPreferenceStore? prefs = null)
    {
        current.Value = this;
        Log.OwnRecent();
        Random = new GameRandom(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Scenes = new SceneManagerImpl(this);
        Ui = new UiSystem(this);
        pointer = new PointerDispatcher(this);
    }

    /// <summary>Makes this engine the one static accessors use (tests that keep two engines).</summary>
    public void MakeCurrent() => current.Value = this;

    internal long NextSerial() => ++serial;
    internal string SceneForNewObjects => buildingScene ?? activeScene;

    internal void Register(GameObject go) => objects.Add(go);

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col: colliders.Add(col); break;
            case Camera cam: cameras.Add(cam); break;
            case Canvas canvas: Ui.Register(canvas); break;   // known to the UI even before it first wakes
        }
        if (c is Behaviour b)
        {
            b.order = NextSerial();
            behaviours.Add(b);
            var steps = Behaviour.StepsOf(b.GetType());
            if (steps.update) updaters.Add(b);
            if (steps.lateUpdate) lateUpdaters.Add(b);
            if (b.gameObject.activeInHierarchy) Wake(b);
        }
    }

    void Wake(Behaviour b)
    {
        if (b.awoken || b.destroyed) return;
        b.awoken = true;
        try { b.CallAwake(); } catch (Exception e) { Log.Error($"Awake of {b.gameObject.name}/{b.GetType().Name} failed: {e}"); }
        if (b.destroyed || b.gameObject.destroyed) return;
        if (b.enabled && b.gameObject.activeInHierarchy)
        {
            try { b.CallOnEnable(); } catch (Exception e) { Log.Error($"OnEnable of {b.GetType().Name} failed: {e}"); }
        }
        pendingStart.Add(b);
    }

    // lists for the behaviours under an object whose activity changed, kept for the next change (a flag
    // raised or a fire lit is no garbage); a handler that changes another object's activity takes another
    readonly Stack<List<Behaviour>> activeChangeLists = new(new[] { new List<Behaviour>() });

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        var list = activeChangeLists.Count > 0 ? activeChangeLists.Pop() : new List<Behaviour>();
        go.CollectInChildren(list, true);
        try { OnActiveChanged(list, nowActive); }
        finally
        {
            list.Clear();
            activeChangeLists.Push(list);
        }
    }

    void OnActiveChanged(List<Behaviour> behaviours, bool nowActive)
    {
        foreach (var b in behaviours)
        {
            if (nowActive)
            {
                if (!b.gameObject.activeInHierarchy) continue;
                if (!b.awoken) Wake(b);
                else if (b.enabled)
                {
                    b.CallOnEnable();
                    QueueStart(b);
                }
            }
            else if (b.awoken)
            {
                // a deactivated object's routines end, like its per-frame steps stop
                b.StopAllRoutines();
                if (b.enabled) b.CallOnDisable();
            }
        }
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    /// <summary>Queues the Start of a woken behaviour that has not started yet (after it was enabled or activated).</summary>
    internal void QueueStart(Behaviour b)
    {
        if (b.awoken && !b.started && !b.destroyed && !pendingStart.Contains(b)) pendingStart.Add(b);
    }

    /// <summary>Runs one frame: queued main-thread work, input, Start, Update, routines, LateUpdate, destroys, scene loads.</summary>
    public void Step(float deltaTime)
    {
        if (current.Value != this) current.Value = this;
        Time.deltaTime = deltaTime;
        Time.frameCount++;
        Time.timeD += deltaTime;
        Time.realtimeSinceStartup = clock.Elapsed.TotalSeconds;

        Input.BeginFrame();
        Ui.BeginFrame();
        MainThread.Drain();

        bool overUi = Ui.ProcessPointer();
        pointer.Process(overUi);

        RunStarts();

        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Ahead(updaters, i, n);
            var b = updaters[i];
            if (!b.started || b.destroyed || !b.enabled || !b.objectActive) continue;
            try { b.CallUpdate(); } catch (Exception e) { Log.Error($"Update of {b.gameObject.name}/{b.GetType().Name} failed: {e}"); }
        }

        int rn = routines.Count;
        for (int i = 0; i < rn; i++)
        {
            var r = routines[i];
            if (!r.IsDone) r.Advance(Time.frameCount, Time.timeD);
        }
        routines.RemoveAll(r => r.IsDone);

        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Ahead(lateUpdaters, i, n);
            var b = lateUpdaters[i];
            if (!b.started || b.destroyed || !b.enabled || !b.objectActive) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Log.Error($"LateUpdate of {b.GetType().Name} failed: {e}"); }
        }

        Ui.LateLayout();

        if (nextDelayedDue <= Time.timeD + 1e-6) TakeDueDestroys();
        FlushDestroys();
        Scenes.ApplyPending();
        Input.EndFrame();
        if (needsCompaction && destroyedSinceCompaction * 8 >= Math.Max(CompactionFloor, objects.Count)) Compact();
    }

    // How far ahead the step loops ask for the behaviours they will reach, and for their transforms
    // (read from a behaviour fetched half that distance ago).
    const int PrefetchDistance = 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    static void Ahead(List<Behaviour> list, int i, int n)
    {
        if (i + PrefetchDistance < n) Prefetch.Object(list[i + PrefetchDistance]);
        if (i + PrefetchDistance / 2 < n) Prefetch.Object(list[i + PrefetchDistance / 2].PeekTransform);
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts queued by these Starts wait for the next frame, as before
        (pendingStart, startBatch) = (startBatch, pendingStart);
        var batch = startBatch;
        foreach (var b in batch)
        {
            if (b.destroyed || b.started) continue;
            // a disabled or inactive one waits outside the queue; enabling or activating queues it again
            if (!b.gameObject.activeInHierarchy || !b.enabled) continue;
            b.started = true;
            try { b.CallStart(); } catch (Exception e) { Log.Error($"Start of {b.gameObject.name}/{b.GetType().Name} failed: {e}"); }
        }
        batch.Clear();
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            double due = Time.timeD + delay;
            delayedDestroys.Add((obj, due));
            if (due < nextDelayedDue) nextDelayedDue = due;
        }
        else destroyQueue.Add(obj);
    }

    // The due ones go in the order they always went (latest scheduled first), and the rest close up in
    // one pass instead of one shift per removal.
    void TakeDueDestroys()
    {
        double now = Time.timeD + 1e-6, next = double.PositiveInfinity;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = delayedDestroys[i];
            if (due <= now) { if (!o.destroyed) destroyQueue.Add(o); }
            else if (due < next) next = due;
        }
        int kept = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
            if (delayedDestroys[i].due > now) delayedDestroys[kept++] = delayedDestroys[i];
        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        nextDelayedDue = next;
    }

    void FlushDestroys()
    {
        // destroying may queue more (OnDestroy handlers); loop until quiet
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            foreach (var o in destroyBatch) DestroyNow(o);
            destroyBatch.Clear();
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
        needsCompaction = true;
        destroyedSinceCompaction++;
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        var kids = childLists.Count > 0 ? childLists.Pop() : new List<Transform>();
        kids.AddRange(go.transform.children);
        foreach (var child in kids) DestroyGameObject(child.gameObject);
        kids.Clear();
        childLists.Push(kids);
        var comps = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        comps.AddRange(go.components);
        foreach (var c in comps)
            if (c is not Transform) DestroyComponent(c);
        comps.Clear();
        componentLists.Push(comps);
        go.destroyed = true;
        go.transform.destroyed = true;
        go.transform.parentT?.children.Remove(go.transform);
        go.transform.parentT = null;
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.awoken)
            {
                if (b.enabled && b.gameObject.activeInHierarchy)
                {
                    try { b.CallOnDisable(); } catch (Exception e) { Log.Error($"OnDisable of {b.GetType().Name} failed: {e}"); }
                }
                try { b.CallOnDestroy(); } catch (Exception e) { Log.Error($"OnDestroy of {b.GetType().Name} failed: {e}"); }
            }
        }
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    void Compact()
    {
        needsCompaction = false;
        destroyedSinceCompaction = 0;
        objects.RemoveAll(o => o.destroyed);
        behaviours.RemoveAll(b => b.destroyed);
        updaters.RemoveAll(b => b.destroyed);
        lateUpdaters.RemoveAll(b => b.destroyed);
        pendingStart.RemoveAll(b => b.destroyed);
        colliders.RemoveAll(c => c.destroyed);
        cameras.RemoveAll(c => c.destroyed);
    }

    /// <summary>Destroys every object of a scene (or every object not kept alive when <paramref name="scene"/> is null).</summary>
    internal void DestroyScene(string? scene)
    {
        foreach (var go in objects.ToArray())
        {
            if (go.destroyed || go.transform.parentT is not null) continue;
            if (scene is null ? go.scene != Scene.KeptAliveName : go.scene == scene)
                DestroyGameObject(go);
        }
        delayedDestroys.RemoveAll(d => d.obj.destroyed);
        needsCompaction = true;
        Compact();
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.name == name) return go;
        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>Every object in creation order (the renderer walks these); objects destroyed lately may still be listed (they test false).</summary>
    public IReadOnlyList<GameObject> Objects => objects;
    public int BehaviourCount => behaviours.Count;
    public int RoutineCount => routines.Count;
}
