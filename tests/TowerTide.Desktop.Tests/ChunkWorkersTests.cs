/*
 * Drives ChunkWorkers.Run with counters shared between threads, to check that each item runs once
 * per call and that a throwing item stops neither the others nor a later run.
 */
using TowerTide.Desktop.Rendering;

namespace TowerTide.Desktop.Tests;

public class ChunkWorkersTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 64)]
    public void Every_item_of_every_run_is_done_exactly_once(int helpers, int items)
    {
        using var workers = new ChunkWorkers(helpers);
        var hits = new int[items];
        for (int run = 1; run <= 200; run++)
        {
            workers.Run(items, i => Interlocked.Increment(ref hits[i]));
            // The counts are not reset between runs, so after run 3 each slot must hold exactly 3.
            Assert.All(hits, h => Assert.Equal(run, h));
        }
    }

    [Fact]
    public void A_failing_item_is_reported_after_the_others_are_done()
    {
        using var workers = new ChunkWorkers(2);
        int done = 0;
        var e = Assert.Throws<AggregateException>(() => workers.Run(10, i =>
        {
            if (i == 4) throw new InvalidOperationException("item 4");
            Interlocked.Increment(ref done);
        }));
        Assert.Equal("item 4", e.InnerException!.Message);
        // Ten items less the one that throws.
        Assert.Equal(9, done);
        workers.Run(3, _ => Interlocked.Increment(ref done));
        Assert.Equal(12, done);
    }
}
