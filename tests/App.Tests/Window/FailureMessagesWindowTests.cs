/*
 * Brings up failure messages in a real window and checks that the player can read them. Each test
 * hands Shoot a scenario, a screenshot name and the localization key of the expected message.
 * Shoot builds a new device scope and host, loads the startup scene, runs the scenario, waits out
 * the popup fade, saves the picture and then searches the live labels for the translated key. The
 * scenarios call the popup handlers directly, with ticks in between so that screens and popups are
 * in the scene before they are looked up.
 */
using App.Ads;
using App.Dialogs;
using App.LoginFlows;
using App.Popups;
using App.Screens;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using Engine.Scene;
using Modules.Localization;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>What the player is told when something fails, in a real window, kept as screenshots.</summary>
public class FailureMessagesWindowTests
{
    [WindowFact]
    public void A_refused_email_login_on_its_popup() => Shoot("message-email-login-refused.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        host.Tick();
        _ = LoginWithEmail.Show();
        host.Tick();
        var popup = WindowDriving.Live<LoginWithEmail>(host);
        popup.emailText.Text = "mara@korvali.example";
        popup.passwordText.Text = "not-the-password";
        // Puts the refusal on the popup directly, so no login request is made; the key given to
        // Shoot pins which message this constant must translate to.
        popup.ShowLoginError(Localization.Translate(Login.errorWrongEmailOrPassword));
    }, "email_login_refused");

    [WindowFact]
    public void An_email_login_with_no_mail_address_on_its_popup() => Shoot("message-email-login-invalid-address.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        host.Tick();
        _ = LoginWithEmail.Show();
        host.Tick();
        var popup = WindowDriving.Live<LoginWithEmail>(host);
        popup.emailText.Text = "mara.korvali.example";
        popup.passwordText.Text = "offside-trap";
        // The address is checked before anything is sent, so no backend is needed.
        popup.OnClickLogin();
    }, "invalid_email");

    [WindowFact]
    public void A_connect_email_with_no_mail_address() => Shoot("message-connect-email-invalid-address.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);
        host.Tick();
        _ = ConnectEmail.Show();
        host.Tick();
        var popup = WindowDriving.Live<ConnectEmail>(host);
        // Has an at sign but no domain, so a check that only looks for the sign would let it
        // through.
        popup.emailText.Text = "tomas.ferreira@";
        popup.passwordText.Text = "golden-boot";
        popup.OnClickConnect();
    }, "invalid_email");

    [WindowFact]
    public void A_rewarded_video_the_backend_cannot_announce() => Shoot("message-video-not-started.png", host =>
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        host.Tick();
        // Hands over the exception itself, so no video or backend is involved; the login screen is
        // only the backdrop.
        AdsManager.TellPlayerNotStarted(new HttpRequestException("Connection refused (korvali.localhost:5181)"));
    }, AdsManager.videoNotStartedKey);

    private static void Shoot(string file, Action<WindowHost> open, string shownKey)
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
            host.SaveWindowScreenshot(path);

            Assert.True(File.Exists(path));
            var expected = Localization.Translate(shownKey);
            // Destroyed or inactive labels are left out, so a message that is present but hidden
            // fails the test.
            var labels = host.Scene.All().OfType<Engine.UI.Label>().Where(l => SceneObject.IsAlive(l) && l.ActiveInHierarchy);
            Assert.Contains(labels, l => l.Text.Contains(expected, StringComparison.Ordinal));
        }
        finally
        {
            // The templates are static and outlive the host, so they are cleared even when an
            // assertion throws.
            Engine.Resources.Resources.Templates.Clear();
        }
    }
}
