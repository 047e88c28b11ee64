/*
 * Both tests post small actions to a StoreWriter and read two lists afterwards: the numbers of the
 * writes that ran, and the messages handed to the failed callback. The first goes through Post,
 * Flush and the closing Dispose; the second posts while Dispose is still held up by a slow write.
 */
namespace TapTrials.Engine.Tests;

/// <summary>The store's writer thread keeps the saves in order, and a bad one stops none of the rest.</summary>
public sealed class StoreWriterTests
{
    [Fact]
    public void A_write_that_throws_is_reported_and_the_writes_after_it_are_still_made_in_order()
    {
        var done = new List<int>();
        var failures = new List<string>();
        var writer = new StoreWriter { failed = ex => { lock (failures) failures.Add(ex.Message); } };
        using (writer)
        {
            writer.Post(() => done.Add(1));
            writer.Post(() => throw new InvalidOperationException("bad write"));
            writer.Post(() => done.Add(3));
            // done is read without a lock on the next line, so Flush must not return before the
            // three queued writes have run.
            writer.Flush();
            Assert.Equal([1, 3], done);
        }
        Assert.Equal(["bad write"], failures);
    }

    [Fact]
    public void A_write_given_after_the_end_is_made_after_the_ones_queued_before_it_and_its_fault_reported()
    {
        var done = new List<int>();
        var failures = new List<string>();
        var writer = new StoreWriter { failed = ex => { lock (failures) failures.Add(ex.Message); } };
        using var slow = new ManualResetEventSlim();
        writer.Post(() => { slow.Wait(); lock (done) done.Add(1); });
        var ending = Task.Run(writer.Dispose);
        // Dispose marks the end at once, then waits for the slow write.
        Thread.Sleep(200);
        var late = Task.Run(() => writer.Post(() => { lock (done) done.Add(2); }));
        var lateBad = Task.Run(() => writer.Post(() => throw new IOException("disk gone")));
        slow.Set();
        Task.WaitAll(ending, late, lateBad);
        // The two late posts race each other, but only one of them adds to done, so this order
        // holds whichever goes first.
        Assert.Equal([1, 2], done);
        Assert.Equal(["disk gone"], failures);
    }
}
