namespace Modules.Tests.GraphQL.Fixtures;

/// <summary>Frames that only advance when the test says so.</summary>
public sealed class ManualFrames
{
    private readonly object gate = new();
    private TaskCompletionSource next = NewFrame();

    public int Waiting { get; private set; }

    public Task Next()
    {
        lock (gate)
        {
            Waiting++;
            return next.Task;
        }
    }

    public void Step()
    {
        TaskCompletionSource current;
        lock (gate)
        {
            current = next;
            next = NewFrame();
            Waiting = 0;
        }
        current.SetResult();
    }

    // Continuations must not run inline inside Step, or "one frame later" would run in the
    // stepping code instead of where the wait was started.
    private static TaskCompletionSource NewFrame() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
