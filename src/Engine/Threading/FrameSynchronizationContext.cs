namespace Engine.Threading;

/// <summary>
/// The main thread's synchronization context: a post only queues, and the queue drains once per
/// frame, so every await that started on the main thread resumes there at the next frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Scheduler scheduler;

    public FrameSynchronizationContext(Scheduler scheduler) => this.scheduler = scheduler;

    public override void Post(SendOrPostCallback d, object? state) => scheduler.Add(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (scheduler.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        scheduler.Add(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
