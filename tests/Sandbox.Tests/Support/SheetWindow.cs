using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;
using Tests.Shared;

namespace Sandbox.Tests.Support;

/// <summary>
/// A real window for a sandbox sheet, over a screen-like backdrop (a heading on the shell's
/// background) for the sheet to cover, with the waits, hovers, key presses and pixel reads the
/// window tests share. Dispose closes the window.
/// </summary>
internal sealed class SheetWindow : IDisposable
{
    private SheetWindow(WindowHost host, Panel backdrop)
    {
        Host = host;
        Backdrop = backdrop;
    }

    public WindowHost Host { get; }

    /// <summary>The screen beneath the sheet; a test may add its own controls to it.</summary>
    public Panel Backdrop { get; }

    /// <param name="heading">The backdrop's heading.</param>
    /// <param name="backdropName">The backdrop panel's name.</param>
    /// <param name="gradient">Whether the backdrop darkens towards its bottom, as the shell's screens do.</param>
    public static SheetWindow Open(string heading, string backdropName = "backdrop", bool gradient = true)
    {
        var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        var backdrop = host.Scene.Add(new Panel(backdropName) { Background = Theme.Background });
        if (gradient) backdrop.GradientBottom = Theme.BackgroundDeep;
        backdrop.Stretch();
        backdrop.AddChild(new Label(heading, "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary })
            .Row(96, 40, Theme.SpaceXL);
        return new SheetWindow(host, backdrop);
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails after 10 s of real time.</summary>
    public void Tick(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline) Host.Tick();
        Assert.True(done(), $"Waited 10 s of real time for {what}.");
    }

    /// <summary>Moves the pointer to <paramref name="point"/> until <paramref name="done"/> holds: the
    /// desktop's own pointer may report itself as the window appears and move the hover away.</summary>
    public void HoverUntil(SKPoint point, Func<bool> done)
    {
        for (var attempt = 0; attempt < 20 && !done(); attempt++)
        {
            Host.InputQueue.Enqueue(new PointerMoveEvent(point));
            for (var i = 0; i < 3; i++) Host.Tick();
        }
    }

    /// <summary>Queues a press and release of <paramref name="key"/>.</summary>
    public void Press(Key key)
    {
        Host.InputQueue.Enqueue(new KeyDownEvent(key, KeyModifiers.None));
        Host.InputQueue.Enqueue(new KeyUpEvent(key, KeyModifiers.None));
    }

    /// <summary>Saves the window to the screenshots folder under <paramref name="file"/>.</summary>
    public void Screenshot(string file)
    {
        var path = Path.Combine(RepoPaths.Screenshots, file);
        Host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
    }

    /// <summary>The window's pixels now, read at canvas coordinates.</summary>
    public WindowPixels Capture() => new(Host.CaptureWindow(), Host.Viewport.Scale, Host.Viewport.ContentPixels);

    /// <summary>One pixel of the window now, at canvas coordinates.</summary>
    public SKColor Pixel(float x, float y)
    {
        using var pixels = Capture();
        return pixels.At(x, y);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Colours within <paramref name="tolerance"/> summed over the three channels.</summary>
    public static bool Near(SKColor a, SKColor b, int tolerance = 30) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < tolerance;

    public static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
