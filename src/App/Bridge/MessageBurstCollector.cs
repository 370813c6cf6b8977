using Engine.Hosting;

namespace App.Bridge;

/// <summary>
/// Gives memory back after a burst of page messages. A flood of large messages leaves hundreds of
/// megabytes of dead text behind (most of it promoted while it waited for the main thread); an idle
/// shell allocates nothing, so no collection would ever run and that memory would stay committed
/// for good. Once the page has been quiet for a while after a burst, one full, compacting
/// collection returns it to the system.
/// </summary>
internal sealed class MessageBurstCollector
{
    /// <summary>Message text, in characters, that counts as a burst.</summary>
    public const long BurstChars = 16L * 1024 * 1024;

    /// <summary>How long the page must be quiet before the collection runs.</summary>
    public const double QuietMs = 2000;

    private long charsSinceCollection;
    private double lastMessageMs;
    private GameHost? waitingOn;

    /// <summary>How many collections a burst has caused (tests, benchmarks).</summary>
    public int Collections { get; private set; }

    public void Note(string message)
    {
        var host = GameHost.Current;
        if (host is null) return;
        charsSinceCollection += message.Length;
        lastMessageMs = host.Clock.NowMs;
        if (charsSinceCollection < BurstChars || ReferenceEquals(waitingOn, host)) return;
        waitingOn = host;
        host.Scheduler.AddDelayed(() => CollectWhenQuiet(host), QuietMs);
    }

    private void CollectWhenQuiet(GameHost host)
    {
        var quietFor = host.Clock.NowMs - lastMessageMs;
        if (quietFor < QuietMs)
        {
            host.Scheduler.AddDelayed(() => CollectWhenQuiet(host), QuietMs - quietFor);
            return;
        }
        waitingOn = null;
        charsSinceCollection = 0;
        Collections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
