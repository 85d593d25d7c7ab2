using System.Collections;

namespace TowerTide.Engine;

/// <summary>
/// A component with per-frame steps. Awake runs when it is added (or when its object first becomes
/// active), Start before its first Update, then Update and LateUpdate every frame while it is enabled
/// and its object active. Order is creation order, so runs are repeatable.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started;
    /// <summary>The object's active-in-hierarchy flag, mirrored here so the per-frame loop need not visit the object.</summary>
    internal bool objectActive = true;
    internal long order;
    internal readonly List<Routine> routines = new();

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value) { OnEnable(); World.Current.QueueStart(this); }
            else OnDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Pointer events over this object's collider (the UI takes the pointer first).
    protected virtual void OnPointerEnter() { }
    protected virtual void OnPointerExit() { }
    protected virtual void OnPointerDown() { }
    protected virtual void OnPointerUp() { }
    /// <summary>Released over the same object it was pressed on.</summary>
    protected virtual void OnPointerClick() { }


    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool lateUpdate)> steps = new();

    /// <summary>Whether a behaviour type has its own Update and LateUpdate (the engine calls only those).</summary>
    internal static (bool update, bool lateUpdate) StepsOf(Type type) => steps.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        static bool Own(Type t, string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Own(t, nameof(Update)), Own(t, nameof(LateUpdate)));
    });

    // The engine calls these; games override the protected steps.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnPointerEnter() => OnPointerEnter();
    internal void CallOnPointerExit() => OnPointerExit();
    internal void CallOnPointerDown() => OnPointerDown();
    internal void CallOnPointerUp() => OnPointerUp();
    internal void CallOnPointerClick() => OnPointerClick();

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        // finished ones leave, so a behaviour that starts many short routines keeps a short list
        routines.RemoveAll(static x => x.IsDone);
        routines.Add(r);
        var world = World.Current;
        world.AddRoutine(r);
        r.Advance(world.Time.frameCount, world.Time.timeD);
        return r;
    }

    /// <summary>
    /// Starts a routine on <paramref name="clock"/>: its waits count that clock's time and it moves on only
    /// when the clock steps (a battle's routines stand still while the battle does). It runs at once up to its first yield.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, StepClock clock)
    {
        var r = new Routine(this, body);
        routines.RemoveAll(static x => x.IsDone);
        routines.Add(r);
        clock.Add(r);
        r.Advance(clock.steps, clock.Now);
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        // stopping runs no game code, so the list cannot change under the loop
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, unless the owner is gone.</summary>
    public Routine Invoke(Action action, float seconds)
    {
        return StartRoutine(InvokeBody(action, seconds));
    }

    static IEnumerator InvokeBody(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public static GameObject Instantiate(Func<GameObject> template) => template();

    public static GameObject Instantiate(Func<GameObject> template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template();
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }
}

/// <summary>Wait in battle-independent scaled time (the engine's frame time).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Read when the wait is yielded, so a routine may keep one wait and set it before each yield.</summary>
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Resume on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>
/// A running routine. Yield null for the next frame, a <see cref="WaitForSeconds"/>, a
/// <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, another <see cref="Routine"/> to wait for it,
/// or a nested IEnumerator to run it inline. Ends silently when its owner is destroyed or deactivated.
/// </summary>
public sealed class Routine
{
    public readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new();
    double resumeAt = double.NegativeInfinity;
    Func<bool>? until;
    Func<bool>? whileCond;
    Routine? waitFor;
    long lastFrame = -1;
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    /// <summary>Runs the routine on until its next wait; called once per frame by the engine.</summary>
    internal void Advance(long frame, double now)
    {
        if (IsDone) return;
        if (owner.destroyed || owner.gameObject.destroyed) { Stop(); return; }
        if (lastFrame == frame) return; // at most one step per frame
        if (now + 1e-6 < resumeAt) return;
        if (until is not null && !until()) return;
        if (whileCond is not null && whileCond()) return;
        if (waitFor is not null && !waitFor.IsDone) return;
        lastFrame = frame;
        resumeAt = double.NegativeInfinity; until = null; whileCond = null; waitFor = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {owner.gameObject.name}/{owner.GetType().Name} failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    resumeAt = now + w.seconds;
                    return;
                case WaitUntil u:
                    if (u.condition()) continue;
                    until = u.condition;
                    return;
                case WaitWhile ww:
                    if (!ww.condition()) continue;
                    whileCond = ww.condition; // kept as is: a negating closure would be a new object per wait
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    waitFor = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        IsDone = true;
    }
}
