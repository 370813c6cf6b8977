/*
 * Opens real windows against a temporary data folder to check what WindowPlacementKeeper carries
 * from one to the next. Open joins the parts: the keeper's Stored placement goes into the host's
 * options, then Follow attaches the keeper to the running window. The tests differ in what the
 * folder holds: a placement left by a closed window, one written while the window is still open,
 * or unreadable text.
 */
using App.Desktop;
using Engine.Hosting;
using Engine.Platform;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Desktop;

/// <summary>The shell's window keeps its size and place from one run to the next, in a real window
/// on the virtual display (which has no window manager, so a placement is taken as asked).</summary>
public sealed class WindowPlacementKeeperTests : IDisposable
{
    /// <summary>
    /// Just a unique path; the folder is not created here, so a keeper starts with nothing stored
    /// and Dispose has to check that it exists.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "shell-tests", "keeper-" + Guid.NewGuid().ToString("N"));

    private readonly RecordingAppServices services = new();

    public void Dispose()
    {
        services.Dispose();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    [WindowFact]
    public void The_size_and_place_at_quit_open_the_next_window()
    {
        WindowPlacement? atQuit;
        using (var first = Open(new WindowPlacementKeeper(dataFolder)))
        {
            first.SetWindowSize(new SKSizeI(410, 720));
            // One frame is run after the resize before Placement is read, and it is read while the
            // window is still open.
            first.Tick();
            atQuit = first.Placement;
        }

        // A new keeper shares no memory with the first, so what it holds must have come from the
        // folder.
        var keeper = new WindowPlacementKeeper(dataFolder);
        using var second = Open(keeper);

        // Guards the two checks below: a null placement becomes Empty and fails here, where null
        // against null would have passed.
        Assert.Equal(new SKSizeI(410, 720), atQuit is { } p ? new SKSizeI(p.Width, p.Height) : SKSizeI.Empty);
        Assert.Equal(atQuit, keeper.Stored);
        Assert.Equal(atQuit, second.Placement);
    }

    [WindowFact]
    public void A_resize_is_kept_once_the_window_rests_without_waiting_for_the_quit()
    {
        using var host = Open(new WindowPlacementKeeper(dataFolder));
        host.SetWindowSize(new SKSizeI(430, 740));
        // Reads the folder independently of the keeper while the window is open, so a result
        // cannot come from closing it.
        var store = WindowPlacementStore.In(dataFolder);
        // The settle delay runs on the host's real clock; a bound keeps a fault from hanging the run.
        var bound = Environment.TickCount64 + 20_000;
        while (store.Load() is null && Environment.TickCount64 < bound) host.Tick(idle: true);

        Assert.Equal(host.Placement, store.Load());
    }

    [WindowFact]
    public void A_garbled_placement_file_opens_the_window_at_its_default_size()
    {
        SKSizeI? fresh;
        // The default size is measured from a window opened without a placement or keeper, rather
        // than written down as a number.
        using (var first = new WindowHost(Options(null))) fresh = first.Placement is { } p ? new SKSizeI(p.Width, p.Height) : null;
        Directory.CreateDirectory(dataFolder);
        // The object breaks off after "y" and ends in control characters, so it cannot be parsed
        // as JSON.
        File.WriteAllText(WindowPlacementStore.In(dataFolder).Path, "{\"x\": 12, \"y\": \u0000\u0007");

        var keeper = new WindowPlacementKeeper(dataFolder);
        using var host = Open(keeper);

        Assert.Null(keeper.Stored);
        // Without this, two null sizes would count as equal below.
        Assert.NotNull(fresh);
        Assert.Equal(fresh, host.Placement is { } now ? new SKSizeI(now.Width, now.Height) : null);
    }

    private WindowHost Open(WindowPlacementKeeper keeper)
    {
        // Stored is read before Follow, so the window opens with what the previous run left.
        var host = new WindowHost(Options(keeper.Stored));
        keeper.Follow(host);
        return host;
    }

    private WindowHostOptions Options(WindowPlacement? placement) =>
        new() { Title = "Window placement", Audio = false, Placement = placement, Services = services };
}
