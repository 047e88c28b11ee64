using TapTrials.Services;

namespace TapTrials.Game.Tests;

/// <summary>
/// The thread of a desktop service is woken only when the engine's clock brings a job due; these
/// check that jobs still run, on that thread and in due order, whether the frame settles or not.
/// </summary>
public class ServiceThreadTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10); // a hang guard, not a timing

    [Theory]
    [InlineData(false, 0.5)]
    [InlineData(true, 0.5)]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    public void A_job_runs_on_the_service_thread_once_the_clock_reaches_it_and_not_before(bool settle, double delay)
    {
        var errors = new List<string>();
        using var thread = new ServiceThread("test-service", m => { lock (errors) errors.Add(m); });
        thread.Advance(1.0, settle);
        using var ran = new ManualResetEventSlim();
        bool onItsThread = false;
        thread.PostAfter(delay, () => { onItsThread = thread.isCurrent; ran.Set(); });
        if (delay > 0)
        {
            // Frames that bring nothing due must not let it run early.
            thread.Advance(1.0 + delay / 2, settle);
            thread.Advance(1.0 + delay / 2, settle);
            Assert.False(ran.IsSet, "the job ran before it was due");
        }
        thread.Advance(1.0 + delay, settle);
        if (settle) Assert.True(ran.IsSet, "a settled frame returned before its due job ran");
        Assert.True(ran.Wait(Bound), "the job never ran");
        Assert.True(onItsThread);
        Assert.Empty(errors);
    }

    [Fact]
    public void Jobs_that_fall_due_in_one_frame_run_in_due_order()
    {
        using var thread = new ServiceThread("test-service");
        var order = new List<int>();
        using var last = new ManualResetEventSlim();
        thread.PostAfter(0.3, () => { lock (order) order.Add(3); last.Set(); });
        thread.PostAfter(0.1, () => { lock (order) order.Add(1); });
        thread.PostAfter(0.2, () => { lock (order) order.Add(2); });
        thread.Advance(0.05, settle: false);
        thread.Advance(0.5, settle: false);
        Assert.True(last.Wait(Bound), "the last job never ran");
        lock (order) Assert.Equal(new[] { 1, 2, 3 }, order);
    }
}
