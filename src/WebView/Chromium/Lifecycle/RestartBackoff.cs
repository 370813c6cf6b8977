namespace WebView.Chromium.Lifecycle;

/// <summary>
/// How long to wait before starting a browser that stopped: <see cref="First"/>, then twice as
/// long each time it stops again (or fails to start), up to <see cref="Max"/>. Once a browser has
/// run for <see cref="Calm"/> the next stop starts from <see cref="First"/> again. It never gives up.
/// </summary>
public sealed class RestartBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan Max = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Calm = TimeSpan.FromMinutes(1);

    private readonly TimeProvider time;
    private readonly object gate = new();
    private TimeSpan? last;
    private DateTimeOffset? runningSince;

    public RestartBackoff(TimeProvider time) => this.time = time;

    /// <summary>A browser is up and running from now.</summary>
    public void Running()
    {
        lock (gate) runningSince = time.GetUtcNow();
    }

    /// <summary>The browser stopped or could not start: the pause before the next start.</summary>
    public TimeSpan NextPause()
    {
        lock (gate)
        {
            var calm = runningSince is { } since && time.GetUtcNow() - since >= Calm;
            var next = last is not { } previous || calm ? First : TimeSpan.FromTicks(Math.Min(previous.Ticks * 2, Max.Ticks));
            last = next;
            runningSince = null;
            return next;
        }
    }
}
