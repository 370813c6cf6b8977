/*
 * Opens the login screens and popups in a real window and keeps one screenshot of each. Every test
 * passes Shoot a file name and an action that brings up its screen; Shoot owns the device scope,
 * the host, the startup scene and the cleanup. There is no check of individual widgets: Shoot only
 * tests that the canvas corner is dark and that enough of the accent colour is present, using
 * Luma, Distance and Count. Popups need a tick after their screen opens and another before their
 * fields can be filled.
 */
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Popups;
using App.Screens;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>Each login screen and popup in a real window, kept as a screenshot.</summary>
public class LoginScreensWindowTests
{
    [WindowFact]
    public void The_login_screen() => Shoot("login.png", _ => ScreenManager.ReplaceScreen(ScreenType.Login));

    [WindowFact]
    public void The_saved_accounts_screen() => Shoot("accounts.png", _ =>
    {
        // The accounts are stored before the screen opens, so that it finds them when it builds
        // its list. They cover a plain row, the active one and one with no email.
        SaveAccount("41", "Mara Lindqvist", "mara@korvali.example", 27);
        SaveAccount("42", "Tomás Ferreira", "tomas.ferreira@korvali.example", 9).active = true;
        SaveAccount("43", "Guest manager", "", 2);
        ScreenManager.ReplaceScreen(ScreenType.Accounts);
    });

    [WindowFact]
    public void The_connect_account_screen() => Shoot("connect-account.png", _ => ScreenManager.ReplaceScreen(ScreenType.ConnectAccount));

    [WindowFact]
    public void The_email_login_popup() => Shoot("popup-login-email.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        host.Tick();
        _ = LoginWithEmail.Show();
        host.Tick();
        var popup = WindowDriving.Live<LoginWithEmail>(host);
        popup.emailText.Text = "mara@korvali.example";
        popup.passwordText.Text = "offside-trap";
    });

    [WindowFact]
    public void The_connect_email_popup() => Shoot("popup-connect-email.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);
        host.Tick();
        _ = ConnectEmail.Show();
        host.Tick();
        var popup = WindowDriving.Live<ConnectEmail>(host);
        popup.emailText.Text = "tomas.ferreira@korvali.example";
        popup.passwordText.Text = "golden-boot";
        popup.OnClickShowPassword();
    });

    [WindowFact]
    public void The_forgot_password_popup() => Shoot("popup-forgot-password.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        host.Tick();
        _ = ForgotPassword.Show("mara.korvali.example");
        host.Tick();
        // A text without an at sign: the hint and the marker show, nothing is sent.
        _ = WindowDriving.Live<ForgotPassword>(host).OnClickSend();
    });

    private static void Shoot(string file, Action<WindowHost> open)
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            open(host);
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);

            var path = Path.Combine(RepoPaths.Screenshots, file);
            using var pixels = host.CaptureWindow();
            host.SaveWindowScreenshot(path);

            Assert.True(File.Exists(path));
            // The screen is drawn on the shell's dark navy, with the pitch-green accent somewhere on it.
            var content = host.Viewport.ContentPixels;
            // Measured from the canvas's corner, not the window's, so bars around the canvas
            // cannot decide the result.
            var corner = pixels.GetPixel((int)content.Left + 4, (int)content.Top + 4);
            Assert.True(Luma(corner) < 60, $"Expected the dark background in the corner, found {corner}.");
            // Count looks at one pixel in four, so more than 200 hits stand for roughly 800 accent
            // pixels.
            var accent = Count(pixels, content, c => Distance(c, Theme.Primary) < 60);
            Assert.True(accent > 200, $"Expected the accent colour on the screen, found {accent} pixels.");
        }
        finally
        {
            Engine.Resources.Resources.Templates.Clear();
            // The account store is static; without this, accounts saved by one test would still be
            // there for the next.
            Accounts.Forget();
        }
    }

    /// <summary>
    /// Returns the stored account so that a caller can go on to mark it active. The uuid is built
    /// from the id, as in uuid-41, which keeps it distinct per account.
    /// </summary>
    private static Account SaveAccount(string id, string name, string email, long level) =>
        Accounts.AddOrUpdate(new LoginResponse { id_user = id, name = name, email = email, level = level, uuid = "uuid-" + id }, true, true);

    /// <summary>
    /// Steps by two in both directions to keep the scan short: a 540 by 960 area takes 270 * 480 =
    /// 129,600 samples. The right and bottom edges are excluded, which keeps GetPixel inside the
    /// bitmap when the area ends at its border.
    /// </summary>
    private static int Count(SKBitmap pixels, SKRect area, Func<SKColor, bool> match)
    {
        var count = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y += 2)
            for (var x = (int)area.Left; x < (int)area.Right; x += 2)
                if (match(pixels.GetPixel(x, y))) count++;
        return count;
    }

    /// <summary>
    /// The weights add up to 1, so the result stays between 0 and 255 and a grey of 128 gives 128,
    /// well over the limit of 60.
    /// </summary>
    private static float Luma(SKColor c) => 0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue;

    /// <summary>
    /// Straight-line distance in RGB: channel differences of 30, 40 and 0 give 50, which counts as
    /// the accent, while 40, 50 and 0 give about 64, which does not.
    /// </summary>
    private static float Distance(SKColor a, SKColor b) =>
        MathF.Sqrt((a.Red - b.Red) * (a.Red - b.Red) + (a.Green - b.Green) * (a.Green - b.Green) + (a.Blue - b.Blue) * (a.Blue - b.Blue));
}
