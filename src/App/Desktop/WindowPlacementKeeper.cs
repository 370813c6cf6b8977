using Engine.Hosting;
using Engine.Platform;

namespace App.Desktop;

/// <summary>
/// Keeps the window's size and place in the data folder: read before the window opens, written
/// once a move or resize has settled and again when the shell quits, so a shell that is killed
/// loses at most the last second's change.
/// </summary>
public sealed class WindowPlacementKeeper
{
    /// <summary>How long the window must rest before its placement is written (a drag sends many moves).</summary>
    public const double SettleMs = 1000;

    private readonly WindowPlacementStore store;
    private WindowPlacement? written;
    private int changes;

    public WindowPlacementKeeper(string dataFolder)
    {
        store = WindowPlacementStore.In(dataFolder);
        Stored = store.Load();
        written = Stored;
    }

    /// <summary>The placement of the last run, if one was kept and is sane.</summary>
    public WindowPlacement? Stored { get; }

    /// <summary>Follows <paramref name="host"/>'s window from now until it quits.</summary>
    public void Follow(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.PlacementChanged += () =>
        {
            var change = ++changes;
            host.Scheduler.AddDelayed(() =>
            {
                if (change == changes) Keep(host.Placement);
            }, SettleMs);
        };
        host.OnQuit(() => Keep(host.Placement));
    }

    private void Keep(WindowPlacement? placement)
    {
        if (placement is not { } now || now == written) return;
        if (store.Save(now)) written = now;
    }
}
