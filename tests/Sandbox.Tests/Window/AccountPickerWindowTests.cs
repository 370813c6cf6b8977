using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Modules;
using Sandbox.Facebook;
using Sandbox.Google;
using Sandbox.Sheets;
using SkiaSharp;
using Tests.Shared;

namespace Sandbox.Tests.Window;

/// <summary>The Facebook and Google account pickers in a real window, over a screen-like backdrop.</summary>
public class AccountPickerWindowTests
{
    [WindowFact]
    public void The_facebook_account_picker_is_drawn_in_the_window_and_answers_the_login()
    {
        using var host = NewWindow();
        var sandbox = new FacebookSandbox(host, FacebookSandboxSettings.Load()!);
        var initialised = false;
        sandbox.Init(() => initialised = true);
        Tick(host, () => initialised, "the start");
        FacebookLoginResult? result = null;
        sandbox.LogInWithReadPermissions(FacebookSDK.readPermissions, r => result = r);

        var sheet = Shoot(host, "sandbox-facebook-account-picker.png", AccountPickerLook.Facebook);

        host.InputQueue.Enqueue(new KeyDownEvent(Key.Enter, KeyModifiers.None));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Enter, KeyModifiers.None));
        Tick(host, () => result is not null, "the login result");
        Assert.Equal(sheet.Users[1].id, result!.AccessToken!.UserId);
    }

    [WindowFact]
    public void The_google_account_picker_is_drawn_in_the_window_and_escape_cancels_it()
    {
        using var host = NewWindow();
        var sandbox = new GoogleSignInSandbox(host, GoogleSandboxSettings.Load()!);
        sandbox.Configure(new GoogleSignInConfiguration { WebClientId = "window-test", RequestIdToken = true, RequestEmail = true });
        var signIn = sandbox.SignIn();

        Shoot(host, "sandbox-google-account-picker.png", AccountPickerLook.Google);

        host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape, KeyModifiers.None));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape, KeyModifiers.None));
        Tick(host, () => signIn.IsCompleted, "the cancellation");
        Assert.True(signIn.IsCanceled);
    }

    private static WindowHost NewWindow()
    {
        var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        // Something like the login screen underneath, so the scrim has a screen to dim.
        var screen = host.Scene.Add(new Panel("backdrop") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep });
        screen.Stretch();
        screen.AddChild(new Label("Log in", "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary })
            .Row(96, 40, Theme.SpaceXL);
        screen.AddChild(new Button("Continue with e-mail", ButtonStyle.Primary, "email")).Row(170, Theme.ButtonHeight, Theme.SpaceXL);
        host.Tick();
        return host;
    }

    /// <summary>Waits for the picker, hovers its second row, saves the window and checks the
    /// vendor's mark and the card are really on screen.</summary>
    private static AccountPickerSheet Shoot(WindowHost host, string file, AccountPickerLook look)
    {
        AccountPickerSheet? sheet = null;
        Tick(host, () => (sheet = host.Scene.Roots.OfType<AccountPickerSheet>().FirstOrDefault()) is not null, "the picker");
        host.Tick();
        var row = sheet!.RowBounds(1);
        // The desktop's own pointer may report itself as the window appears; hover until the row
        // under our pointer is the active one.
        for (var attempt = 0; attempt < 20 && sheet.ActiveIndex != 1; attempt++)
        {
            host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(row.MidX, row.MidY)));
            for (var i = 0; i < 3; i++) host.Tick();
        }
        Assert.Equal(1, sheet.ActiveIndex);

        var path = Path.Combine(RepoPaths.Screenshots, file);
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));

        using var pixels = host.CaptureWindow();
        var scale = host.Viewport.Scale;
        var content = host.Viewport.ContentPixels;
        SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
        var card = sheet.CardBounds;
        // The brand disc sits at the card's top left; it is drawn in the vendor's colour.
        var mark = At(card.Left + Theme.SpaceXL + 6, card.Top + Theme.SpaceXL + 22);
        Assert.True(Near(mark, look.BrandColor), $"Expected the {look.VendorName} mark's colour, found {mark}.");
        // The hovered row is lifted from the card's surface; the screen outside the card is dimmed.
        Assert.True(Near(At(card.Left + 60, row.Top + 4), Theme.SurfaceHover), "The hovered row is not highlighted.");
        Assert.True(Brightness(At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        return sheet;
    }

    private static void Tick(WindowHost host, Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(done(), $"Waited 10 s of real time for {what}.");
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
