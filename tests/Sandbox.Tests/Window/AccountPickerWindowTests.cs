using Engine.Input;
using Engine.UI;
using Modules;
using Sandbox.Facebook;
using Sandbox.Google;
using Sandbox.Sheets;
using Sandbox.Tests.Support;
using SkiaSharp;
using Tests.Shared;
using static Sandbox.Tests.Support.SheetWindow;

namespace Sandbox.Tests.Window;

/// <summary>The Facebook and Google account pickers in a real window, over a screen-like backdrop.</summary>
public class AccountPickerWindowTests
{
    [WindowFact]
    public void The_facebook_account_picker_is_drawn_in_the_window_and_answers_the_login()
    {
        using var window = NewWindow();
        var sandbox = new FacebookSandbox(window.Host, FacebookSandboxSettings.Load()!);
        var initialised = false;
        sandbox.Init(() => initialised = true);
        window.Tick(() => initialised, "the start");
        FacebookLoginResult? result = null;
        sandbox.LogInWithReadPermissions(FacebookSDK.readPermissions, r => result = r);

        var sheet = Shoot(window, "sandbox-facebook-account-picker.png", AccountPickerLook.Facebook);

        window.Press(Key.Enter);
        window.Tick(() => result is not null, "the login result");
        Assert.Equal(sheet.Users[1].id, result!.AccessToken!.UserId);
    }

    [WindowFact]
    public void The_google_account_picker_is_drawn_in_the_window_and_escape_cancels_it()
    {
        using var window = NewWindow();
        var sandbox = new GoogleSignInSandbox(window.Host, GoogleSandboxSettings.Load()!);
        sandbox.Configure(new GoogleSignInConfiguration { WebClientId = "window-test", RequestIdToken = true, RequestEmail = true });
        var signIn = sandbox.SignIn();

        Shoot(window, "sandbox-google-account-picker.png", AccountPickerLook.Google);

        window.Press(Key.Escape);
        window.Tick(() => signIn.IsCompleted, "the cancellation");
        Assert.True(signIn.IsCanceled);
    }

    private static SheetWindow NewWindow()
    {
        // Something like the login screen underneath, so the scrim has a screen to dim.
        var window = SheetWindow.Open("Log in");
        window.Backdrop.AddChild(new Button("Continue with e-mail", ButtonStyle.Primary, "email")).Row(170, Theme.ButtonHeight, Theme.SpaceXL);
        window.Host.Tick();
        return window;
    }

    /// <summary>Waits for the picker, hovers its second row, saves the window and checks the
    /// vendor's mark and the card are really on screen.</summary>
    private static AccountPickerSheet Shoot(SheetWindow window, string file, AccountPickerLook look)
    {
        AccountPickerSheet? sheet = null;
        window.Tick(() => (sheet = window.Host.Scene.Roots.OfType<AccountPickerSheet>().FirstOrDefault()) is not null, "the picker");
        window.Host.Tick();
        var row = sheet!.RowBounds(1);
        window.HoverUntil(new SKPoint(row.MidX, row.MidY), () => sheet.ActiveIndex == 1);
        Assert.Equal(1, sheet.ActiveIndex);

        window.Screenshot(file);

        using var pixels = window.Capture();
        var card = sheet.CardBounds;
        // The brand disc sits at the card's top left; it is drawn in the vendor's colour.
        var mark = pixels.At(card.Left + Theme.SpaceXL + 6, card.Top + Theme.SpaceXL + 22);
        Assert.True(Near(mark, look.BrandColor), $"Expected the {look.VendorName} mark's colour, found {mark}.");
        // The hovered row is lifted from the card's surface; the screen outside the card is dimmed.
        Assert.True(Near(pixels.At(card.Left + 60, row.Top + 4), Theme.SurfaceHover), "The hovered row is not highlighted.");
        Assert.True(Brightness(pixels.At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        return sheet;
    }
}
