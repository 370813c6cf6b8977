/*
 * Subscribes to the events of an ad and keeps each as a short text with the id of the thread that
 * raised it. A lock guards the list, and readers get copies, so a test can look while the worker
 * is still adding.
 */
using Modules.Ads.AdMob;

namespace Sandbox.Tests.Ads;

/// <summary>Records what one SDK ad raised and on which thread; safe to write from the worker.</summary>
internal sealed class AdEventLog
{
    private readonly object gate = new();
    private readonly List<(string Event, int Thread)> events = [];

    public static AdEventLog Watch(IMobileFullScreenAd ad)
    {
        var log = new AdEventLog();
        ad.Loaded += (_, _) => log.Add("loaded");
        ad.FailedToLoad += (_, e) => log.Add("failed: " + e.Message);
        ad.Opening += (_, _) => log.Add("opening");
        ad.Closed += (_, _) => log.Add("closed");
        // Only rewarded ads have this event; amount 10 of type coins becomes "reward coins 10".
        if (ad is IMobileRewardedAd rewarded) rewarded.UserEarnedReward += (_, r) => log.Add($"reward {r.Type} {r.Amount}");
        return log;
    }

    public IReadOnlyList<string> Events
    {
        get { lock (gate) return events.Select(e => e.Event).ToArray(); }
    }

    public IReadOnlyList<int> Threads
    {
        get { lock (gate) return events.Select(e => e.Thread).ToArray(); }
    }

    private void Add(string name)
    {
        // Handlers run on the raising thread, so the id has to be read here.
        lock (gate) events.Add((name, Environment.CurrentManagedThreadId));
    }
}
