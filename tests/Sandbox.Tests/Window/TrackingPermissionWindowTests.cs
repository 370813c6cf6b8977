using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Sandbox.Tracking;
using SkiaSharp;
using Tests.Shared;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace Sandbox.Tests.Window;

/// <summary>The system-style tracking permission sheet in a real window.</summary>
public class TrackingPermissionWindowTests
{
    [WindowFact]
    public void The_permission_sheet_is_drawn_light_over_the_dimmed_screen_and_allow_answers_it()
    {
        using var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        var screen = host.Scene.Add(new Panel("backdrop") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep });
        screen.Stretch();
        screen.AddChild(new Label("Settings", "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary }).Row(96, 40, Theme.SpaceXL);
        host.Tick();
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        var answered = false;
        sandbox.RequestAuthorization("Your data will be used to show you ads that suit you and to measure our advertising.", () => answered = true);
        var sheet = sandbox.OpenSheet!;
        var allow = sheet.Allow.Bounds;
        for (var attempt = 0; attempt < 20 && !sheet.Allow.IsHovered; attempt++)
        {
            host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(allow.MidX, allow.MidY)));
            for (var i = 0; i < 3; i++) host.Tick();
        }
        Assert.True(sheet.Allow.IsHovered);

        var path = Path.Combine(RepoPaths.Screenshots, "sandbox-tracking-permission.png");
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
        using (var pixels = host.CaptureWindow())
        {
            var scale = host.Viewport.Scale;
            var content = host.Viewport.ContentPixels;
            SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
            var card = sheet.CardBounds;
            var decline = sheet.Decline.Bounds;
            Assert.True(Brightness(At(card.Left + 6, card.MidY)) > 0.8f, "The alert card is not light.");
            Assert.True(Brightness(At(allow.Left + 6, allow.MidY)) < Brightness(At(decline.Left + 6, decline.MidY)), "The hovered choice is not darkened.");
            Assert.True(Brightness(At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        }

        host.InputQueue.Enqueue(new PointerDownEvent(new SKPoint(allow.MidX, allow.MidY)));
        host.InputQueue.Enqueue(new PointerUpEvent(new SKPoint(allow.MidX, allow.MidY)));
        var deadline = Environment.TickCount64 + 10_000;
        while (!answered && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(answered, "Waited 10 s of real time for the answer.");
        Assert.Equal(Status.Authorized, sandbox.status);
    }

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
