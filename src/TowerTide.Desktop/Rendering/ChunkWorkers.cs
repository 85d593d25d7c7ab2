namespace TowerTide.Desktop.Rendering;

/// <summary>
/// A few long-lived threads that run the items 0..n-1 of a job with the calling thread, and return when
/// all are done. Unlike <c>Parallel.For</c> a run allocates nothing, so a steady frame stays free of garbage.
/// </summary>
sealed class ChunkWorkers : IDisposable
{
    readonly Thread[] threads;
    readonly SemaphoreSlim wake = new(0);
    readonly CountdownEvent done = new(1);
    Action<int> job = static _ => { };
    int next, count;
    volatile bool stopping;
    Exception? failure;

    public ChunkWorkers(int helpers)
    {
        threads = new Thread[Math.Max(0, helpers)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = "mesh batcher " + i };
            threads[i].Start();
        }
    }

    /// <summary>Runs <paramref name="body"/> for every item, on the helpers and this thread; rethrows the first failure.</summary>
    public void Run(int items, Action<int> body)
    {
        if (items <= 0) return;
        job = body;
        failure = null;
        next = 0;
        count = items;
        // every helper woken for this run signals once it finds no item left, and the run waits for all
        // of them, so none is still at work (or about to start) when the next run begins
        int helpers = Math.Min(threads.Length, items - 1);
        done.Reset(helpers + 1);
        if (helpers > 0) wake.Release(helpers);
        Work();
        done.Signal();
        done.Wait();
        if (failure is Exception e) throw new AggregateException(e);
    }

    void Loop()
    {
        while (true)
        {
            wake.Wait();
            if (stopping) return;
            Work();
            done.Signal();
        }
    }

    void Work()
    {
        while (true)
        {
            int i = Interlocked.Increment(ref next) - 1;
            if (i >= Volatile.Read(ref count)) return;
            try { job(i); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (threads.Length > 0) wake.Release(threads.Length);
    }
}
