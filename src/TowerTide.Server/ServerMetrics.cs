/*
 * Publishes the server's measurements through one meter whose instruments are created in the
 * constructor. Counters and the histogram are pushed: the server calls a recording method when
 * something happens. The three gauges are pulled: at each collection they call the delegates
 * handed over through WatchJudge and WatchRooms. Until those are set, the judge gauges read 0 and
 * the room gauge reports nothing.
 */
using System.Diagnostics.Metrics;

namespace TowerTide.Server;

/// <summary>
/// The game server's own meters, beside ASP.NET Core's and the runtime's: what was uploaded, best times
/// accepted and refused (by a reason from a short fixed list, never the refusal's text), the best-time
/// judge's queue and check time, registrations and rooms.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "TowerTide.Server";

    /// <summary>Reasons a best time is refused, as the metrics name them.</summary>
    public static class Refusal
    {
        /// <summary>
        /// These strings become values of the "reason" tag, so changing one starts a new series and
        /// breaks queries on the old one.
        /// </summary>
        public const string Form = "form";
        public const string Signature = "signature";
        public const string Fields = "fields";
        public const string UnknownPlayer = "unknown_player";
        public const string SaltReused = "salt_reused";
        public const string NoMap = "no_map";
        public const string Replay = "replay_unreadable";
        public const string Judged = "judged_false";
        public const string Copied = "copied_replay";
        public const string Busy = "busy";
    }

    readonly Counter<long> mapUploads;
    readonly Counter<long> bestTimes;
    readonly Counter<long> registrations;
    readonly Histogram<double> judgeSeconds;
    readonly Counter<long> rooms;
    Func<long>? openRooms;
    Func<(int Waiting, int Running)>? judgeQueue;

    public ServerMetrics(IMeterFactory factory)
    {
        // The factory owns the meter and disposes it, which is why this class has nothing to
        // dispose.
        var meter = factory.Create(MeterName);
        mapUploads = meter.CreateCounter<long>("towertide.maps.uploads", "{map}", "Map uploads, by outcome (accepted or refused)");
        bestTimes = meter.CreateCounter<long>("towertide.best_times", "{upload}", "Best-time uploads, by outcome and, when refused, reason");
        registrations = meter.CreateCounter<long>("towertide.registrations", "{request}", "Name registrations, by outcome (accepted, name_used, refused)");
        // Bucket bounds are in seconds and include their upper end: a check of 0.3 s counts in the
        // bucket up to 0.5, and one over 30 s in the overflow bucket.
        judgeSeconds = meter.CreateHistogram<double>("towertide.judge.duration", "s",
            "Time from asking for a best-time check to its verdict, the wait for a free battle player included",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.05, 0.1, 0.25, 0.5, 1, 2, 5, 10, 30] });
        rooms = meter.CreateCounter<long>("towertide.rooms.requests", "{request}", "Room service calls, by action (create, join, heartbeat, destroy) and outcome");
        // The lambda reads the field at each collection, so WatchJudge may be called after
        // construction.
        meter.CreateObservableGauge("towertide.judge.queue", () => judgeQueue is { } q ? q().Waiting : 0, "{check}",
            "Best-time checks waiting for a free battle player");
        // Calls the delegate separately from the waiting gauge, so the two readings may come from
        // slightly different moments.
        meter.CreateObservableGauge("towertide.judge.running", () => judgeQueue is { } q ? q().Running : 0, "{check}",
            "Best-time checks being played");
        meter.CreateObservableGauge("towertide.rooms.open", ObserveRooms, "{room}", "Open two-player rooms (every instance's, from the database)");
    }

    /// <summary>
    /// Returns a sequence because an empty one means "no reading", which a plain number could not
    /// say. The count is carried out of the try, since C# allows no yield return in a try that has
    /// a catch.
    /// </summary>
    IEnumerable<Measurement<long>> ObserveRooms()
    {
        long? count = null;
        try
        {
            count = openRooms?.Invoke();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // the database is away: no reading this time; /readyz says why
        }
        // A missing delegate or a failed query leaves null and yields nothing; a 0 here would look
        // like a server without rooms.
        if (count is long c) yield return new Measurement<long>(c);
    }

    public void WatchJudge(Func<(int Waiting, int Running)> queue) => judgeQueue = queue;

    public void WatchRooms(Func<long> open) => openRooms = open;

    public void MapUpload(bool accepted) => mapUploads.Add(1, new KeyValuePair<string, object?>("outcome", accepted ? "accepted" : "refused"));

    /// <summary>
    /// The place is a tag, so accepted times are counted separately for each place; sum over it for
    /// the total.
    /// </summary>
    public void BestTimeAccepted(int place) =>
        bestTimes.Add(1, new KeyValuePair<string, object?>("outcome", "accepted"), new KeyValuePair<string, object?>("place", place));

    /// <summary>
    /// Accepts any string, so callers must pass a Refusal constant to keep the number of series
    /// bounded.
    /// </summary>
    public void BestTimeRefused(string reason) =>
        bestTimes.Add(1, new KeyValuePair<string, object?>("outcome", "refused"), new KeyValuePair<string, object?>("reason", reason));

    public void Registration(string outcome) => registrations.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>
    /// TotalSeconds keeps the fraction and the minutes: 1.5 s is recorded as 1.5 and 90 s as 90,
    /// matching the histogram's unit.
    /// </summary>
    public void JudgeTime(TimeSpan t) => judgeSeconds.Record(t.TotalSeconds);

    public void Room(string action, string outcome) =>
        rooms.Add(1, new KeyValuePair<string, object?>("action", action), new KeyValuePair<string, object?>("outcome", outcome));
}
