namespace TowerTide.Server.Api;

/// <summary>
/// The best-time checks that run at once. Each check plays its battle in a world of its own, in this
/// process, on a worker thread of its own below the priority of the request threads, so checks run side
/// by side (and beside a desktop game hosting this server) and list reads stay quick while battles are
/// checked. Checks wait in a queue that is served fairly: in turn by client address, and within an
/// address in turn by player, so one flood cannot push everyone else's checks back; each address and
/// each player may have only so many waiting, and the whole queue is bounded, past which the server
/// says it is busy.
/// </summary>
public sealed class ReplayPlayers : IDisposable
{
    public delegate string? JudgeFn(string mapCode, string isFullsCode, string replay, int sec);

    /// <summary>The verdict: <see cref="Busy"/> when the check did not run; otherwise null for a sound replay, or why not.</summary>
    public readonly record struct Verdict(bool Busy, string? Problem);

    /// <summary>How many checks may wait: in all, from one address, for one player.</summary>
    public readonly record struct Limits(int Waiting = 512, int PerAddress = 64, int PerPlayer = 2);

    sealed class Check(string mapCode, string isFullsCode, string replay, int sec, CancellationToken ct)
    {
        public readonly string MapCode = mapCode, IsFullsCode = isFullsCode, Replay = replay;
        public readonly int Sec = sec;
        public readonly CancellationToken Ct = ct;
        public readonly TaskCompletionSource<Verdict> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Address = "";
        public int Player;
    }

    /// <summary>The checks of one address, by player, and the players' turn.</summary>
    sealed class AddressLine
    {
        public readonly Dictionary<int, Queue<Check>> ByPlayer = new();
        public readonly LinkedList<int> Turn = new();
        public int Count;
    }

    readonly Lazy<JudgeFn>[] players;
    readonly Thread[] workers;
    readonly Limits limits;
    readonly object gate = new();
    readonly Dictionary<string, AddressLine> lines = new();
    readonly LinkedList<string> turn = new();
    int waiting;
    bool stopping;

    /// <param name="limits">Checks that may wait for a player; one more is refused as busy.</param>
    /// <param name="load">Makes the player of a slot (tests); the game's own battle judge by default.</param>
    public ReplayPlayers(int count, Limits limits, Func<int, JudgeFn>? load = null)
    {
        count = Math.Max(1, count);
        this.limits = limits with
        {
            Waiting = Math.Max(0, limits.Waiting), PerAddress = Math.Max(0, limits.PerAddress), PerPlayer = Math.Max(0, limits.PerPlayer),
        };
        load ??= static _ => ReplayJudge.Judge;
        players = new Lazy<JudgeFn>[count];
        workers = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            // loaded when first needed: most starts (and tests) never play a battle
            players[i] = new Lazy<JudgeFn>(() => load(index));
            workers[i] = new Thread(() => Work(index)) { IsBackground = true, Name = "replay player " + index, Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    /// <param name="maxWaiting">Checks that may wait in all (the per-address and per-player bounds take the defaults).</param>
    public ReplayPlayers(int count, int maxWaiting = 512, Func<int, JudgeFn>? load = null)
        : this(count, new Limits(maxWaiting, Math.Max(1, maxWaiting), Math.Max(1, maxWaiting)), load) { }

    /// <summary>Checks waiting for a player now.</summary>
    public int Waiting
    {
        get { lock (gate) return waiting; }
    }

    /// <summary>Checks being played now.</summary>
    public int Running
    {
        get { lock (gate) return players.Length - idle; }
    }

    /// <summary>Whether a check asked for now would be refused as busy: the whole queue is full.</summary>
    public bool Saturated
    {
        get { lock (gate) return waiting >= limits.Waiting + idle; }
    }

    /// <summary>
    /// Whether the replay is a Red win of the map in the claimed time, or busy when the queue, the
    /// <paramref name="address"/>'s share of it or the <paramref name="player"/>'s is full.
    /// </summary>
    public Task<Verdict> JudgeAsync(string mapCode, string isFullsCode, string replay, int sec, CancellationToken ct = default,
        string address = "", int player = 0)
    {
        var check = new Check(mapCode, isFullsCode, replay, sec, ct) { Address = address, Player = player };
        lock (gate)
        {
            if (!lines.TryGetValue(address, out var line)) line = null;
            int fromAddress = line?.Count ?? 0;
            int fromPlayer = line != null && line.ByPlayer.TryGetValue(player, out var mine) ? mine.Count : 0;
            // a check is taken when a worker is free now (nothing waits), or when it fits every bound
            bool busy = waiting >= limits.Waiting + IdleWorkers() || fromAddress >= limits.PerAddress + IdleWorkers()
                || fromPlayer >= limits.PerPlayer + IdleWorkers();
            if (busy || stopping) return Task.FromResult(new Verdict(true, null));
            if (line == null)
            {
                line = new AddressLine();
                lines[address] = line;
                turn.AddLast(address);
            }
            if (!line.ByPlayer.TryGetValue(player, out var queue))
            {
                queue = new Queue<Check>();
                line.ByPlayer[player] = queue;
                line.Turn.AddLast(player);
            }
            queue.Enqueue(check);
            line.Count++;
            waiting++;
            Monitor.Pulse(gate);
        }
        if (ct.CanBeCanceled) ct.Register(() => check.Done.TrySetCanceled(ct));
        return check.Done.Task;
    }

    int idle;

    int IdleWorkers() => idle;

    /// <summary>The next check in turn: the next address's next player's oldest check. Call under the gate.</summary>
    Check? Next()
    {
        while (turn.First is { } a)
        {
            turn.RemoveFirst();
            var line = lines[a.Value];
            var p = line.Turn.First!;
            line.Turn.RemoveFirst();
            var queue = line.ByPlayer[p.Value];
            var check = queue.Dequeue();
            line.Count--;
            waiting--;
            if (queue.Count > 0) line.Turn.AddLast(p.Value);
            else line.ByPlayer.Remove(p.Value);
            if (line.Count > 0) turn.AddLast(a.Value);
            else lines.Remove(a.Value);
            // a request given up while it waited takes no battle
            if (!check.Done.Task.IsCompleted) return check;
        }
        return null;
    }

    void Work(int slot)
    {
        while (true)
        {
            Check? check;
            lock (gate)
            {
                idle++;
                while ((check = Next()) == null && !stopping) Monitor.Wait(gate);
                idle--;
                if (check == null) return;
            }
            try
            {
                check.Done.TrySetResult(new Verdict(false, players[slot].Value(check.MapCode, check.IsFullsCode, check.Replay, check.Sec)));
            }
            catch (Exception e)
            {
                // whatever a hostile replay does to the battle, it is that replay's refusal, not the server's failure
                check.Done.TrySetResult(new Verdict(false, "replay cannot be played: " + e.GetType().Name));
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            while (Next() is { } left) left.Done.TrySetResult(new Verdict(true, null));
        }
    }

}
