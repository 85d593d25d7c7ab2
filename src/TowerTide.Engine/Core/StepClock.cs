namespace TowerTide.Engine;

/// <summary>
/// A clock that moves only in whole steps of a fixed length, with routines of its own. Its time is the
/// step count times the step, so it never drifts; whoever owns it decides when it steps (a battle steps
/// it as often as real time times the battle speed asks, a headless run as fast as it can).
/// </summary>
public sealed class StepClock
{
    public readonly double stepSeconds;
    /// <summary>Steps taken so far.</summary>
    public long steps;
    readonly List<Routine> routines = new();
    // routines started while the clock runs them join at the end of the step
    readonly List<Routine> joining = new();
    bool running;

    public StepClock(double stepSeconds)
    {
        if (!(stepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        this.stepSeconds = stepSeconds;
    }

    /// <summary>The clock's time in seconds.</summary>
    public double Now => steps * stepSeconds;

    public int RoutineCount => routines.Count + joining.Count;

    internal void Add(Routine r)
    {
        if (running) joining.Add(r);
        else routines.Add(r);
    }

    /// <summary>Counts one step; <see cref="RunRoutines"/> then moves the routines on to it.</summary>
    public void Tick() => steps++;

    /// <summary>Moves every routine on that is due at this step, in the order they started.</summary>
    public void RunRoutines()
    {
        running = true;
        try
        {
            double now = Now;
            int n = routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = routines[i];
                if (!r.IsDone) r.Advance(steps, now);
            }
        }
        finally
        {
            running = false;
        }
        routines.RemoveAll(static r => r.IsDone);
        if (joining.Count > 0)
        {
            routines.AddRange(joining);
            joining.Clear();
        }
    }
}
