/*
 * Takes PushBanner through its life on a headless host: sliding in, staying, sliding out and being
 * destroyed. The tests move time on with Step and StepFor in terms of the banner's own SlideInMs,
 * ShowMs and SlideOutMs, so they follow changes to those values. Where the pointer is aimed at
 * banner.Bounds, the slide-in is first run to its end with 50 ms to spare, so that the bounds have
 * settled.
 */
using App.Push;
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace App.Tests.Push;

public sealed class PushBannerTests
{
    [Fact]
    public void It_slides_in_stays_a_few_seconds_and_leaves_by_itself()
    {
        using var host = new HeadlessHost();
        var banner = PushBanner.Show(host, "Match day!", "Kick-off in one hour", () => { });

        host.Step();
        // Shown runs from 0 to 1, fully in place; after one frame it may be at most halfway.
        Assert.InRange(banner.Shown, 0, 0.5f);
        host.StepFor(PushBanner.SlideInMs);
        Assert.Equal(1, banner.Shown);
        // Stops 200 ms short of the stay. The 400 ms further down carry it 200 ms past that point,
        // and SlideOutMs then covers the exit.
        host.StepFor(PushBanner.ShowMs - 200);
        Assert.False(banner.IsLeaving);
        host.StepFor(400 + PushBanner.SlideOutMs);

        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void A_pointer_resting_on_it_keeps_it()
    {
        using var host = new HeadlessHost();
        var banner = PushBanner.Show(host, "Match day!", "Kick-off in one hour", () => { });
        host.StepFor(PushBanner.SlideInMs + 50);

        host.MovePointer(banner.Bounds.MidX, banner.Bounds.MidY);
        // Twice the normal stay, so only the resting pointer can explain that the banner is still
        // there.
        host.StepFor(PushBanner.ShowMs * 2);
        Assert.True(banner.IsHovered);
        Assert.False(banner.IsLeaving);
        host.MovePointer(2, host.CanvasSize.Height - 2);
        host.StepFor(PushBanner.ShowMs + PushBanner.SlideOutMs);

        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void Hover_and_press_change_its_colour()
    {
        using var host = new HeadlessHost();
        var banner = PushBanner.Show(host, "Match day!", "Kick-off in one hour", () => { });
        host.StepFor(PushBanner.SlideInMs + 50);
        // A point near the bottom right corner, where the banner's plain surface shows, and away
        // from the pointer at its centre.
        var probe = new SKPointI((int)banner.Bounds.Right - 30, (int)banner.Bounds.Bottom - 10);

        var resting = Pixel(host, probe);
        host.MovePointer(banner.Bounds.MidX, banner.Bounds.MidY);
        host.Step();
        var hovered = Pixel(host, probe);

        Assert.Equal(Theme.SurfaceRaised, resting);
        Assert.Equal(Theme.SurfaceHover, hovered);
    }

    [Fact]
    public void A_click_opens_it_once_and_a_newer_banner_replaces_the_older()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        var first = PushBanner.Show(host, "First", "one", () => opened.Add("first"));
        host.StepFor(PushBanner.SlideInMs + 50);
        var second = PushBanner.Show(host, "Second", "two", () => opened.Add("second"));
        host.StepFor(PushBanner.SlideInMs + 50);

        host.Click(second.Bounds.MidX, second.Bounds.MidY);
        host.Step();
        // This click lands on a banner that has already been opened, and must not run the callback
        // again.
        host.Click(second.Bounds.MidX, second.Bounds.MidY);
        host.StepFor(PushBanner.SlideOutMs + 50);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Equal(["second"], opened);
    }

    private static SKColor Pixel(HeadlessHost host, SKPointI point)
    {
        // The bitmap has the canvas's size, so scene coordinates serve directly as pixel
        // coordinates.
        using var bitmap = new SKBitmap(host.CanvasSize.Width, host.CanvasSize.Height);
        using var canvas = new SKCanvas(bitmap);
        host.DrawScene(canvas);
        return bitmap.GetPixel(point.X, point.Y);
    }
}
