/*
 * Runs one rewarded ad from load to close in a real window and checks both pixels and events. Each
 * wait ticks the window until a condition holds, so the order is fixed: loaded, countdown at one
 * second, picture checks, video over, Escape, "closed" in the log.
 */
using Engine.Input;
using Engine.UI;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using Sandbox.Tests.Support;
using SkiaSharp;
using Tests.Shared;
using static Sandbox.Tests.Support.SheetWindow;

namespace Sandbox.Tests.Ads;

/// <summary>The rewarded test ad in a real window, over a game-like backdrop.</summary>
public class TestAdWindowTests
{
    [WindowFact]
    public void The_rewarded_test_ad_is_drawn_over_the_game_and_closes_with_escape_once_watched()
    {
        using var window = SheetWindow.Open("Match day", backdropName: "game", gradient: false);
        var host = window.Host;
        host.Tick();
        var settings = AdsSandboxSettings.Load()!;
        settings.videoSeconds = 2;
        settings.loadDelayMs = 0;
        var sandbox = new AdsSandbox(host, settings);
        sandbox.Initialize(_ => { });
        var ad = (SandboxAd)sandbox.CreateRewardedAd("ca-app-pub-3940256099942544/5224354917");
        var log = AdEventLog.Watch(ad);
        ad.LoadAd(new MobileAdRequest());
        window.Tick(() => ad.State == SandboxAdState.Loaded, "the load");

        ad.Show();
        // With a two-second video, one second left means that the sheet is up and still running,
        // so the skip button is there to be measured and hovered.
        window.Tick(() => sandbox.OpenSheet is { SecondsLeft: 1 }, "the countdown");
        var sheet = sandbox.OpenSheet!;
        var skip = sheet.SkipBounds!.Value;
        // Sampled before the pointer moves there; the same pixel must have changed once the button
        // is hovered.
        var skipEdge = window.Pixel(skip.Left + 6, skip.MidY);
        window.HoverUntil(new SKPoint(skip.MidX, skip.MidY), () => host.Scene.Find<Button>("testAdSkip")!.IsHovered);

        window.Screenshot("test-ad-rewarded.png");
        Assert.NotEqual(skipEdge, window.Pixel(skip.Left + 6, skip.MidY));
        Assert.True(Near(window.Pixel(Theme.SpaceL + 4, Theme.SpaceL + 24), Theme.Warning), "The TEST AD badge is not drawn.");
        var video = sheet.VideoBounds;
        var pitch = window.Pixel(video.Left + 8, video.Top + 40);
        // Tests for a clearly green tone instead of an exact colour: (60, 140, 70) passes, as 140
        // is above 100 and above 90.
        Assert.True(pitch.Green > pitch.Red + 40 && pitch.Green > pitch.Blue + 20, $"The test video's pitch is not drawn ({pitch}).");

        window.Tick(() => sheet.CanClose, "the end of the video");
        window.Press(Key.Escape);
        window.Tick(() => log.Events.Contains("closed"), "the close");
        Assert.Equal(["loaded", "opening", "reward coins 10", "closed"], log.Events);
    }
}
