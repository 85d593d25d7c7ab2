using TowerTide.Game;

namespace VeskAI;

/// <summary>
/// A table read from or written to its file away from the frame: the file work runs on a worker thread and
/// the screen shows how far it is. Writing the learning agent's table first copies it on the main thread, a
/// slice of states a frame, so training can go on meanwhile and the worker writes what was copied.
/// </summary>
public sealed class TableTransfer
{
    public readonly bool import;
    public readonly TrainedAgent agent;
    public readonly string path;
    /// <summary>States copied in one frame while the agent's table is copied for writing.</summary>
    public const int StatesPerFrame = 20_000;

    Task? work;
    float progress;
    Qdic? source, copy;
    int copied;

    /// <summary>What an import read (the kind of table its agent plays), or why the work failed.</summary>
    public Qdic? agentTable { get; private set; }
    public LearnerTable? learnerTable { get; private set; }
    public string? problem { get; private set; }

    TableTransfer(bool import, TrainedAgent agent, string path)
    {
        this.import = import;
        this.agent = agent;
        this.path = path;
    }

    public static TableTransfer Import(TrainedAgent agent, string path, long limit)
    {
        var t = new TableTransfer(true, agent, path);
        t.work = Task.Run(() =>
        {
            try
            {
                string? why;
                if (agent == TrainedAgent.Learner) t.learnerTable = LearnerTableJson.ReadFile(path, out why);
                else t.agentTable = QTableJson.ReadFile(path, out why, limit, p => Volatile.Write(ref t.progress, p));
                t.problem = why;
            }
            catch (OutOfMemoryException)
            {
                // the limit leaves room, but memory may be short for other reasons: the table in use stays
                t.agentTable = null;
                t.problem = "The table is too large for the memory left.";
            }
        });
        return t;
    }

    /// <summary>Writes the learning agent's table once a copy of it is made (see <see cref="Pump"/>).</summary>
    public static TableTransfer ExportAgent(Qdic table, string path) => new(false, TrainedAgent.Agent, path) { source = table, copy = new Qdic() };

    /// <summary>Writes a copy of the learner's table, taken now.</summary>
    public static TableTransfer ExportLearner(LearnerTable table, string path)
    {
        var t = new TableTransfer(false, TrainedAgent.Learner, path);
        var snapshot = table.Clone();
        t.work = Task.Run(() => t.Write(() => LearnerTableJson.WriteFile(snapshot, path)));
        return t;
    }

    /// <summary>The main thread's share of the work, once a frame: copying the next slice of states.</summary>
    public void Pump()
    {
        if (source is null || copy is null || work is not null) return;
        int end = Math.Min(source.Count, copied + StatesPerFrame);
        for (; copied < end; copied++)
        {
            var list = source[copied];
            var l = new MoveValueList(list.State);
            foreach (var mv in list) l.Add(new MoveValue(mv.move) { value = mv.value });
            copy.Add(l);
        }
        Volatile.Write(ref progress, 0.5f * copied / Math.Max(1, source.Count));
        if (copied < source.Count) return;
        var snapshot = copy;
        work = Task.Run(() => Write(() => QTableJson.WriteFile(snapshot, path, p => Volatile.Write(ref progress, 0.5f + 0.5f * p))));
    }

    void Write(Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            Log.Line($"learning table: cannot write {path}: {e.Message}");
        }
    }

    public bool Done => work is { IsCompleted: true };

    /// <summary>Share of the work done, 0 to 1.</summary>
    public float Progress => Done ? 1f : Volatile.Read(ref progress);

    /// <summary>The progress line the screen shows while the work runs.</summary>
    public string Line() =>
        VeskText.Translate(import ? "Reading the table: " : "Writing the table: ")
        + (Progress * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>Waits for the worker (tests and tools; the screen polls <see cref="Done"/>).</summary>
    public void Wait()
    {
        while (!Done)
        {
            Pump();
            work?.Wait(10);
        }
    }
}
