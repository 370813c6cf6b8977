using Engine.Logging;

namespace Sandbox.Ads;

/// <summary>
/// Raises the stand-in's SDK events on a worker thread of its own, never the main one, as the
/// real SDK may. Events keep the order they were sent in; the thread ends when it runs dry.
/// </summary>
internal sealed class WorkerDelivery
{
    private readonly object gate = new();
    private readonly Queue<Action> queue = new();
    private TaskCompletionSource? drained;

    public void Send(Action raise)
    {
        lock (gate)
        {
            queue.Enqueue(raise);
            if (drained is not null) return;
            drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        new Thread(Pump) { IsBackground = true, Name = "Ads SDK events" }.Start();
    }

    /// <summary>Completes once every event sent so far has been raised.</summary>
    public Task Idle()
    {
        lock (gate) return drained?.Task ?? Task.CompletedTask;
    }

    private void Pump()
    {
        while (true)
        {
            Action raise;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    drained!.SetResult();
                    drained = null;
                    return;
                }
                raise = queue.Dequeue();
            }
            try
            {
                raise();
            }
            catch (Exception e)
            {
                Log.Error(e, "[Sandbox] Ads: an event handler failed on the SDK's thread");
            }
        }
    }
}
