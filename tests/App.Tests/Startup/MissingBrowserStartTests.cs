/*
 * Starts the game with the browser path pointing at nothing and follows the dialog that results,
 * once to quitting and once to a working game. The constructor swaps two static settings, the web
 * view factory and the browser path, after the fixture is made; Dispose puts them back before the
 * fixture goes. UntilDialog and Press drive the dialog through the host, and each waits out the
 * fade so that the next step meets a settled screen.
 */
using App.Dialogs;
using App.Game;
using App.Screens;
using Engine.Hosting;
using Modules.Localization;
using WebView;
using WebView.Fake;

namespace App.Tests.Startup;

/// <summary>A machine without the web browser the game is shown with: instead of an empty window
/// the player reads what to install, and can try again once it is there, or quit.</summary>
public sealed class MissingBrowserStartTests : IDisposable
{
    private readonly StartupFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory in use before
    /// the test replaces it.
    /// </summary>
    private readonly Func<GameHost, IWebView>? factoryBefore = GameScreen.webViewFactory;

    public MissingBrowserStartTests()
    {
        GameScreen.webViewFactory = GameWebView.Create;
        // Lies in the fixture's data folder, so a browser installed on the machine running the
        // test is not found.
        GameWebView.browserPath = Path.Combine(f.Services.DataFolder, "no-chromium-here", "chromium");
    }

    public void Dispose()
    {
        GameWebView.browserPath = null;
        GameScreen.webViewFactory = factoryBefore;
        f.Dispose();
    }

    public static TheoryData<bool> Answers => new() { true, false };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Without_a_browser_the_game_says_what_to_install_and_opens_once_it_is_there(bool installIt)
    {
        StartupFixture.GiveValidConsent();
        f.Start();
        var dialog = UntilDialog();

        Assert.Equal(Localization.Translate(MissingBrowserPrompt.TitleKey), dialog.headerText.Text);
        Assert.Equal(Localization.Translate(MissingBrowserPrompt.TextKey), dialog.dialogText.Text);
        Assert.Contains("chromium", dialog.dialogText.Text, StringComparison.Ordinal);
        var blind = Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.IsType<MissingBrowserWebView>(blind.webViewObject);

        if (!installIt)
        {
            Press(dialog.secondButton);
            // The services only record the request to quit, so the test process lives on to check
            // it.
            Assert.True(((Engine.Platform.RecordingAppServices)f.Host.Services).QuitRequested);
            return;
        }

        // Still missing: the dialog comes back.
        Press(dialog.firstButton);
        // Looked up again because the retry brings up a new dialog, whose buttons are the ones to
        // press next.
        dialog = UntilDialog();

        // "Installed": a program is where the browser is looked for; the new screen's view is the
        // test's own, so no browser really starts.
        var installed = GameWebView.browserPath!;
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllText(installed, "#!/bin/sh\n");
        var views = new List<FakeWebView>();
        // Each view made is kept, so the asserts can show that the retry opened exactly one and
        // that it loaded exactly one address.
        GameScreen.webViewFactory = host =>
        {
            var view = new FakeWebView(host);
            views.Add(view);
            return view;
        };
        Press(dialog.firstButton);
        f.Until(() => ScreenManager.currentScreen is GameScreen { webViewObject: FakeWebView }, "the game with its browser");

        Assert.True(blind.IsDestroyed);
        Assert.Contains("/set-login/", Assert.Single(Assert.Single(views).LoadedUrls), StringComparison.Ordinal);
        Assert.Empty(f.Live<RetryOrQuitDialog>());
    }

    private RetryOrQuitDialog UntilDialog()
    {
        RetryOrQuitDialog? dialog = null;
        // The condition also acts: once push set-up is running without a token it supplies one, so
        // the start is not left waiting for it while this polls.
        f.Until(() =>
        {
            if (App.Push.PushNotifications.initializing && !App.Push.PushNotifications.gotToken) f.Messaging.GiveToken(StartupFixture.Token);
            return (dialog = f.Live<RetryOrQuitDialog>().FirstOrDefault(d => d.state == DialogState.Opened)) is not null;
        }, "the dialog about the missing browser");
        f.Host.StepFor(ModalOverlay.FadeInMs + 100);
        return dialog!;
    }

    /// <summary>
    /// Clicks the middle of the widget through the host, as a player would, then steps past the
    /// fade-out so that the closing dialog is gone.
    /// </summary>
    private void Press(Engine.UI.Widget widget)
    {
        f.Host.Click(widget.Bounds.MidX, widget.Bounds.MidY);
        f.Host.StepFor(ModalOverlay.FadeOutMs + 100);
    }
}
