using Microsoft.Extensions.Time.Testing;

namespace Tests.Shared;

/// <summary>A fake clock that also tells the test when code has started waiting on it, so the test
/// advances time only once the pause is really pending.</summary>
internal sealed class SignallingTimeProvider : FakeTimeProvider, IDisposable
{
    private readonly SemaphoreSlim timers = new(0);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        timers.Release();
        return timer;
    }

    public void Dispose() => timers.Dispose();

    public async Task WaitForTimerAsync()
    {
        if (!await timers.WaitAsync(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("Nothing started waiting on the clock.");
    }
}
