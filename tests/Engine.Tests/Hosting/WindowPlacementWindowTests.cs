/*
 * Opens windows through WindowHost and compares the placement each one reports with the placement
 * it was given. Open builds the hosts with audio off and a recording service object, and Size
 * reduces a placement to width and height where the position does not matter.
 */
using Engine.Hosting;
using Engine.Platform;
using SkiaSharp;
using Tests.Shared;

namespace Engine.Tests.Hosting;

/// <summary>The window opens where it stood when a placement is given and reports where it is now.
/// The virtual display has no window manager, so positions are taken as asked.</summary>
[Collection(SdlCollection.Name)]
public sealed class WindowPlacementWindowTests
{
    [WindowFact]
    public void A_window_opens_at_the_given_placement_and_reports_its_new_size()
    {
        var stored = new WindowPlacement(130, 70, 420, 760);
        using var host = Open(stored);

        Assert.Equal(stored, host.Placement);

        var changes = 0;
        host.PlacementChanged += () => changes++;
        host.SetWindowSize(new SKSizeI(500, 800));
        host.Tick();

        Assert.Equal(new WindowPlacement(130, 70, 500, 800), host.Placement);
        Assert.True(changes > 0);
    }

    [WindowFact]
    public void A_placement_off_every_display_opens_the_window_at_its_default_size()
    {
        SKSizeI? fresh;
        // The default size is measured on a window opened without a placement, and that host is
        // disposed before the second one opens.
        using (var first = Open(null)) fresh = Size(first.Placement);

        using var host = Open(new WindowPlacement(90_000, 90_000, 420, 760));

        // Without this check two missing placements would compare as equal and the test would
        // pass.
        Assert.NotNull(fresh);
        Assert.Equal(fresh, Size(host.Placement));
    }

    private static SKSizeI? Size(WindowPlacement? placement) => placement is { } p ? new SKSizeI(p.Width, p.Height) : null;

    private static WindowHost Open(WindowPlacement? placement) =>
        new(new WindowHostOptions
        {
            Title = "Window placement test",
            Audio = false,
            Placement = placement,
            Services = new RecordingAppServices(),
        });
}
