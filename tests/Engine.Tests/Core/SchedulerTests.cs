/*
 * Checks a work queue that other threads may add to but that runs its work only inside Update. The
 * first constructor argument answers whether the caller is on the main thread, so tests pass a
 * constant instead of switching threads. Time comes from the manual clock, which makes delays
 * exact and free of real waiting.
 */
using Engine.Threading;
using Engine.Time;

namespace Engine.Tests.Core;

public class SchedulerTests
{
    private readonly ManualClock clock = new();

    [Fact]
    public void Runs_queued_work_in_order_only_when_updated()
    {
        var scheduler = new Scheduler(() => true, clock);
        var ran = new List<int>();
        scheduler.Add(() => ran.Add(1));
        scheduler.Add(() => ran.Add(2));
        Assert.Empty(ran);

        // Update returns how many items it ran.
        Assert.Equal(2, scheduler.Update());
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void Work_queued_while_updating_waits_for_the_next_update()
    {
        var scheduler = new Scheduler(() => true, clock);
        var ran = new List<string>();
        scheduler.Add(() =>
        {
            ran.Add("first");
            scheduler.Add(() => ran.Add("requeued"));
        });

        // The inner Add happens during this call, so Update must not keep draining until the queue
        // is empty; work that requeues itself would then never let it return.
        scheduler.Update();
        Assert.Equal(["first"], ran);
        scheduler.Update();
        Assert.Equal(["first", "requeued"], ran);
    }

    [Fact]
    public void Delayed_work_runs_when_its_time_has_come_in_due_order()
    {
        var scheduler = new Scheduler(() => true, clock);
        var ran = new List<string>();
        scheduler.AddDelayed(() => ran.Add("late"), 200);
        scheduler.AddDelayed(() => ran.Add("early"), 100);

        clock.Advance(99);
        scheduler.Update();
        Assert.Empty(ran);
        // Due at 100 with the clock at 99 leaves 1 ms, compared to three decimals.
        Assert.Equal(1, scheduler.MsUntilNextDue!.Value, 3);

        clock.Advance(150);
        scheduler.Update();
        // The clock is now at 249, past both 100 and 200, so a single Update runs both, sorted by
        // due time although "late" was added first.
        Assert.Equal(["early", "late"], ran);
        Assert.Null(scheduler.MsUntilNextDue);
    }

    [Fact]
    public void Refuses_to_run_off_the_main_thread()
    {
        var scheduler = new Scheduler(() => false, clock);
        Assert.Throws<InvalidOperationException>(() => scheduler.Update());
    }

    [Fact]
    public void A_failing_task_does_not_stop_the_others()
    {
        var scheduler = new Scheduler(() => true, clock);
        var ran = false;
        scheduler.Add(() => throw new InvalidOperationException("boom"));
        scheduler.Add(() => ran = true);
        scheduler.Update();
        Assert.True(ran);
    }

    [Fact]
    public async Task Adding_from_many_threads_loses_nothing()
    {
        var scheduler = new Scheduler(() => true, clock);
        var count = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // The plain count++ is no race, since the queued actions run one after another in the
            // single Update below. A total under 8 × 1000 could only mean that Add lost an item.
            for (var i = 0; i < 1000; i++) scheduler.Add(() => count++);
        })));
        scheduler.Update();
        Assert.Equal(8000, count);
    }
}
