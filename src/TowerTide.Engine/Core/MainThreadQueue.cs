using System.Collections.Concurrent;

namespace TowerTide.Engine;

/// <summary>Work posted from other threads (HTTP replies, network messages), run between frames on the main thread.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Posts work that runs only if <paramref name="host"/> is still alive when its turn comes.</summary>
    public void Post(EngineObject host, Action action) => queue.Enqueue(() => { if (host) action(); });

    public int Pending => queue.Count;

    /// <summary>How many posted pieces of work have run so far; tests read it to tell a reply's work from a frame's own.</summary>
    public long Ran { get; private set; }

    internal void Drain()
    {
        // only what was queued before this frame began; later posts wait for the next frame
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            Ran++;
            try { a(); } catch (Exception e) { Log.Error($"queued work failed: {e}"); }
        }
    }
}
