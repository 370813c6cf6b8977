using Engine.Logging;

namespace Sandbox.Ads;

/// <summary>
/// Raises the stand-in's SDK events on a worker thread, never the main one, as the real SDK may.
/// Events keep the order they were sent in.
/// </summary>
internal sealed class WorkerDelivery
{
    private readonly object gate = new();
    private Task last = Task.CompletedTask;

    public void Send(Action raise)
    {
        lock (gate)
        {
            last = last.ContinueWith(_ =>
            {
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    Log.Error(e, "[Sandbox] Ads: an event handler failed on the SDK's thread");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes once every event sent so far has been raised.</summary>
    public Task Idle()
    {
        lock (gate) return last;
    }
}
