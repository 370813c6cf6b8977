/*
 * Draws the tracking permission sheet in a real window, checks its look by comparing pixel
 * brightness, then allows it with a pointer click. The hover comes before the capture because the
 * darkened button is one of the things checked.
 */
using Engine.Input;
using Engine.UI;
using Sandbox.Tests.Support;
using Sandbox.Tracking;
using SkiaSharp;
using Tests.Shared;
using static Sandbox.Tests.Support.SheetWindow;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace Sandbox.Tests.Window;

/// <summary>The system-style tracking permission sheet in a real window.</summary>
public class TrackingPermissionWindowTests
{
    [WindowFact]
    public void The_permission_sheet_is_drawn_light_over_the_dimmed_screen_and_allow_answers_it()
    {
        using var window = SheetWindow.Open("Settings");
        var host = window.Host;
        host.Tick();
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        var answered = false;
        sandbox.RequestAuthorization("Your data will be used to show you ads that suit you and to measure our advertising.", () => answered = true);
        // Read without a tick in between: the sheet is already open when RequestAuthorization
        // returns.
        var sheet = sandbox.OpenSheet!;
        var allow = sheet.Allow.Bounds;
        window.HoverUntil(new SKPoint(allow.MidX, allow.MidY), () => sheet.Allow.IsHovered);
        Assert.True(sheet.Allow.IsHovered);

        window.Screenshot("sandbox-tracking-permission.png");
        using (var pixels = window.Capture())
        {
            var card = sheet.CardBounds;
            var decline = sheet.Decline.Bounds;
            // Brightness is the mean of the three channels from 0 to 1, so 0.8 means a channel sum
            // above 612 of 765.
            Assert.True(Brightness(pixels.At(card.Left + 6, card.MidY)) > 0.8f, "The alert card is not light.");
            // Both buttons are sampled at the same offset, 6 units in from the left edge, so like
            // places are compared.
            Assert.True(Brightness(pixels.At(allow.Left + 6, allow.MidY)) < Brightness(pixels.At(decline.Left + 6, decline.MidY)), "The hovered choice is not darkened.");
            Assert.True(Brightness(pixels.At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        }

        // A press and release at the same point make the click.
        host.InputQueue.Enqueue(new PointerDownEvent(new SKPoint(allow.MidX, allow.MidY)));
        host.InputQueue.Enqueue(new PointerUpEvent(new SKPoint(allow.MidX, allow.MidY)));
        window.Tick(() => answered, "the answer");
        Assert.Equal(Status.Authorized, sandbox.status);
    }
}
