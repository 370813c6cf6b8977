using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using SkiaSharp;
using Tests.Shared;

namespace Sandbox.Tests.Ads;

/// <summary>The rewarded test ad in a real window, over a game-like backdrop.</summary>
public class TestAdWindowTests
{
    [WindowFact]
    public void The_rewarded_test_ad_is_drawn_over_the_game_and_closes_with_escape_once_watched()
    {
        using var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        var game = host.Scene.Add(new Panel("game") { Background = Theme.Background });
        game.Stretch();
        game.AddChild(new Label("Match day", "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary }).Row(96, 40, Theme.SpaceXL);
        host.Tick();
        var settings = AdsSandboxSettings.Load()!;
        settings.videoSeconds = 2;
        settings.loadDelayMs = 0;
        var sandbox = new AdsSandbox(host, settings);
        sandbox.Initialize(_ => { });
        var ad = (SandboxAd)sandbox.CreateRewardedAd("ca-app-pub-3940256099942544/5224354917");
        var log = AdEventLog.Watch(ad);
        ad.LoadAd(new MobileAdRequest());
        Tick(host, () => ad.State == SandboxAdState.Loaded, "the load");

        ad.Show();
        Tick(host, () => sandbox.OpenSheet is { SecondsLeft: 1 }, "the countdown");
        var sheet = sandbox.OpenSheet!;
        var skip = sheet.SkipBounds!.Value;
        var skipEdge = Pixel(host, skip.Left + 6, skip.MidY);
        for (var attempt = 0; attempt < 20 && !host.Scene.Find<Button>("testAdSkip")!.IsHovered; attempt++)
        {
            host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(skip.MidX, skip.MidY)));
            for (var i = 0; i < 3; i++) host.Tick();
        }

        var path = Path.Combine(RepoPaths.Screenshots, "test-ad-rewarded.png");
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
        Assert.NotEqual(skipEdge, Pixel(host, skip.Left + 6, skip.MidY));
        Assert.True(Near(Pixel(host, Theme.SpaceL + 4, Theme.SpaceL + 24), Theme.Warning), "The TEST AD badge is not drawn.");
        var video = sheet.VideoBounds;
        var pitch = Pixel(host, video.Left + 8, video.Top + 40);
        Assert.True(pitch.Green > pitch.Red + 40 && pitch.Green > pitch.Blue + 20, $"The test video's pitch is not drawn ({pitch}).");

        Tick(host, () => sheet.CanClose, "the end of the video");
        host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape, KeyModifiers.None));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape, KeyModifiers.None));
        Tick(host, () => log.Events.Contains("closed"), "the close");
        Assert.Equal(["loaded", "opening", "reward coins 10", "closed"], log.Events);
    }

    private static SKColor Pixel(WindowHost host, float x, float y)
    {
        using var pixels = host.CaptureWindow();
        var scale = host.Viewport.Scale;
        var content = host.Viewport.ContentPixels;
        return pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
    }

    private static void Tick(WindowHost host, Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(done(), $"Waited 10 s of real time for {what}.");
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;
}
