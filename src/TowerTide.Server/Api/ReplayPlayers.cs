namespace TowerTide.Server.Api;

/// <summary>
/// The best-time checks that run at once. Each check plays its battle in a world of its own, in this
/// process, on a thread of its own, so checks run side by side (and beside a desktop game hosting this
/// server) without touching each other. Checks beyond the number of players wait their turn, up to a
/// bound; past it the server says it is busy rather than let a queue of long battles grow without end.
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
    /// <param name="load">Makes the player of a slot (tests); the game's own battle judge by default.</param>
    public ReplayPlayers(int count, int maxWaiting = 32, Func<int, JudgeFn>? load = null)
    {
        count = Math.Max(1, count);
        this.maxWaiting = Math.Max(0, maxWaiting);
        load ??= static _ => ReplayJudge.Judge;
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

}
