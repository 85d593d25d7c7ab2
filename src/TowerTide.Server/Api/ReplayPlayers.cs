using System.Reflection;
using System.Runtime.Loader;

namespace TowerTide.Server.Api;

/// <summary>
/// Battle players for best-time checks. The game keeps its running battle in statics, so each player
/// loads its own copy of the game's assemblies (an assembly load context of its own) and plays one
/// replay at a time; a desktop game hosting this server keeps its own battle untouched. Checks beyond
/// the number of players wait their turn, up to a bound; past it the server says it is busy rather than
/// let a queue of long battles grow without end.
/// </summary>
public sealed class ReplayPlayers
{
    public delegate string? JudgeFn(string mapCode, string isFullsCode, string replay, int sec);

    /// <summary>The verdict: <see cref="Busy"/> when the check did not run; otherwise null for a sound replay, or why not.</summary>
    public readonly record struct Verdict(bool Busy, string? Problem);

    readonly Lazy<JudgeFn>[] players;
    readonly bool[] busy;
    readonly SemaphoreSlim free;
    readonly object gate = new();
    readonly int maxWaiting;
    int waiting;

    /// <param name="maxWaiting">Checks that may wait for a player; one more is refused as busy.</param>
    /// <param name="load">Makes the player of a slot (tests); the game's own battle player by default.</param>
    public ReplayPlayers(int count, int maxWaiting = 32, Func<int, JudgeFn>? load = null)
    {
        count = Math.Max(1, count);
        this.maxWaiting = Math.Max(0, maxWaiting);
        load ??= Load;
        players = new Lazy<JudgeFn>[count];
        busy = new bool[count];
        free = new SemaphoreSlim(count, count);
        // Loaded when first needed: most starts (and tests) never play a battle.
        for (int i = 0; i < count; i++)
        {
            int index = i;
            players[i] = new Lazy<JudgeFn>(() => load(index));
        }
    }

    /// <summary>Checks waiting for a free player now.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Checks being played now.</summary>
    public int Running => players.Length - free.CurrentCount;

    /// <summary>Whether a check asked for now would be refused as busy.</summary>
    public bool Saturated => free.CurrentCount == 0 && Waiting >= maxWaiting;

    /// <summary>Whether the replay is a Red win of the map in the claimed time, or busy when too many checks wait.</summary>
    public async Task<Verdict> JudgeAsync(string mapCode, string isFullsCode, string replay, int sec, CancellationToken ct = default)
    {
        if (!free.Wait(0))
        {
            if (Interlocked.Increment(ref waiting) > maxWaiting)
            {
                Interlocked.Decrement(ref waiting);
                return new Verdict(true, null);
            }
            try
            {
                await free.WaitAsync(ct);
            }
            finally
            {
                Interlocked.Decrement(ref waiting);
            }
        }
        int slot;
        lock (gate)
        {
            slot = Array.IndexOf(busy, false);
            busy[slot] = true;
        }
        try
        {
            // A battle is CPU work of up to seconds: off the request threads.
            return new Verdict(false, await Task.Factory.StartNew(() => players[slot].Value(mapCode, isFullsCode, replay, sec), ct,
                TaskCreationOptions.LongRunning, TaskScheduler.Default));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever a hostile replay does to the battle, it is that replay's refusal, not the server's failure.
            return new Verdict(false, "replay cannot be played: " + e.GetType().Name);
        }
        finally
        {
            lock (gate) busy[slot] = false;
            free.Release();
        }
    }

    /// <summary>Loaded copies of the game, kept for the process: a server started again (tests, a desktop host) reuses them.</summary>
    static readonly List<JudgeFn> Loaded = new();

    static JudgeFn Load(int index)
    {
        lock (Loaded)
        {
            while (Loaded.Count <= index) Loaded.Add(LoadCopy(Loaded.Count));
            return Loaded[index];
        }
    }

    static JudgeFn LoadCopy(int index)
    {
        var context = new GameContext(index);
        var server = context.LoadFromAssemblyPath(typeof(ReplayJudge).Assembly.Location);
        var method = server.GetType(typeof(ReplayJudge).FullName!, throwOnError: true)!
            .GetMethod(nameof(ReplayJudge.Judge), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<JudgeFn>();
    }

    /// <summary>Loads the game's own assemblies afresh and shares everything else with the host.</summary>
    sealed class GameContext(int index) : AssemblyLoadContext("replay player " + index)
    {
        static readonly string Folder = Path.GetDirectoryName(typeof(ReplayJudge).Assembly.Location)!;

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is not ("TowerTide.Game" or "TowerTide.Engine" or "TowerTide.Server")) return null;
            string path = Path.Combine(Folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
