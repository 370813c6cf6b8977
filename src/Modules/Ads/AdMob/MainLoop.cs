using Engine.Hosting;
using Engine.Logging;

namespace Modules.Ads.AdMob;

/// <summary>
/// Moves the AdMob adapter's work onto the engine's main thread: posted from any thread, it runs
/// when the next frame drains the scheduler (work posted while a frame drains waits for the next).
/// </summary>
internal static class MainLoop
{
    /// <summary>Runs an action at the next frame; tests replace it.</summary>
    public static Action<Action> NextFrame { get; set; } = PostToHost;

    private static void PostToHost(Action action)
    {
        var host = GameHost.Current;
        if (host is null)
        {
            // Only library use without an engine ends up here; running late is better than never.
            Log.Warning("[--AdMob--]  No game host runs; an ad event is handled at once");
            action();
            return;
        }
        host.Post(action);
    }
}
