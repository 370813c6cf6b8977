/*
 * Checks the Chromium browser that GameWebView.Prewarm starts before a game screen exists, and how
 * the first screen takes it over. GameFixture installs the fake view factory, so a test that wants
 * a real browser sets GameWebView.Create before it calls Prewarm. Such a test closes the fixture
 * in an inner block and only then waits for the browser teardown. Browser processes are looked up
 * by the profiles folder under the host's data folder.
 */
using App.Game;
using App.Screens;
using Tests.Shared;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;

namespace App.Tests.Game;

/// <summary>The first game screen's browser, started while the splash plays.</summary>
public sealed class GameWebViewPrewarmTests
{
    /// <summary>
    /// The longest a wait may take, not a fixed delay: SpinUntil returns as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void With_another_web_view_for_the_game_screens_no_browser_is_started()
    {
        using var game = new GameFixture();

        // The fixture's fake factory is still in place, and with it Prewarm starts nothing.
        GameWebView.Prewarm(game.Host);
        Assert.False(GameWebView.browserWaiting);
        game.OpenGame();

        // Checked after the screen opened, so neither Prewarm nor the screen has made a profile
        // folder.
        Assert.False(Directory.Exists(ProfilesFolder(game)));
        Assert.Single(game.Views);
    }

    [Fact]
    public void Turned_off_in_the_settings_the_game_screen_starts_its_browser_itself()
    {
        using (var game = new GameFixture())
        {
            GameScreen.webViewFactory = GameWebView.Create;
            WebViewSettings.Use(new WebViewSettings { prewarm = false });
            try
            {
                GameWebView.Prewarm(game.Host);
                Assert.False(GameWebView.browserWaiting);

                var view = (ChromiumWebView)game.OpenGame().webViewObject;
                Assert.True(game.Host.RunUntil(() => view.Ready.IsCompleted, Patience), "the game screen's browser is not ready");
                Assert.Equal([view.BrowserProcessId!.Value], BrowserProcesses.In(ProfilesFolder(game)));
            }
            finally
            {
                // The setting is process-wide and the fixture does not reset it, so it is put back
                // even when an assertion fails.
                WebViewSettings.Use(null);
            }
        }
        BrowserTeardown.Wait(Patience);
    }

    [Fact]
    public void The_first_game_screen_takes_over_the_browser_and_a_later_one_starts_its_own()
    {
        using (var game = new GameFixture())
        {
            GameScreen.webViewFactory = GameWebView.Create;
            var folder = ProfilesFolder(game);

            GameWebView.Prewarm(game.Host);
            Assert.True(GameWebView.browserWaiting);
            // The process shows up before the browser is set up, so the two are waited for
            // separately.
            Assert.True(SpinWait.SpinUntil(() => BrowserProcesses.In(folder).Count == 1, Patience), "no browser was started ahead");
            var ahead = BrowserProcesses.In(folder)[0];
            // SpinUntil runs no host frames, so the setup has to finish without them.
            Assert.True(SpinWait.SpinUntil(() => GameWebView.waitingReady?.IsCompleted == true, Patience), "the browser started ahead was not set up");

            var first = game.OpenGame();
            var firstView = (ChromiumWebView)first.webViewObject;
            // Set up before the game screen existed: the screen's page load is all that is left.
            Assert.True(firstView.Ready.IsCompletedSuccessfully, "the game screen's browser was not set up ahead");
            // Taking the browser over leaves none waiting, which is why the later screen has to
            // start its own.
            Assert.False(GameWebView.browserWaiting);
            Assert.Equal(ahead, firstView.BrowserProcessId);
            Assert.Equal([ahead], BrowserProcesses.In(folder));

            // After a logout the next game screen launches as it always did.
            first.Destroy();
            game.Host.Step();
            var second = game.OpenGame();
            var secondView = (ChromiumWebView)second.webViewObject;
            Assert.True(game.Host.RunUntil(() => secondView.Ready.IsCompleted, Patience), "the second game screen's browser is not ready");
            Assert.NotEqual(ahead, secondView.BrowserProcessId);
            // The old process may take a moment to end, so the list is polled until it holds just
            // the second browser.
            Assert.True(SpinWait.SpinUntil(() => BrowserProcesses.In(folder).SequenceEqual([secondView.BrowserProcessId!.Value]), Patience),
                "the first game screen's browser did not end with it");
        }
        BrowserTeardown.Wait(Patience);
    }

    [Fact]
    public void Another_player_signing_in_while_the_browser_waits_set_up_clears_it_before_the_game_loads()
    {
        using (var game = new GameFixture())
        {
            GameScreen.webViewFactory = GameWebView.Create;
            var note = Path.Combine(ProfilesFolder(game), "forget-player-data");
            GameWebView.Prewarm(game.Host);
            Assert.True(SpinWait.SpinUntil(() => GameWebView.waitingReady?.IsCompleted == true, Patience), "the browser started ahead was not set up");

            // Called while no game screen is open, so the waiting browser is the only one there is
            // to clear.
            GameWebView.ForgetPlayerDataWithoutGameScreen(game.Host);

            // The browser that runs already drops the last player's data itself, before any load,
            // instead of leaving a note for a browser started later.
            Assert.True(SpinWait.SpinUntil(() => !File.Exists(note), Patience), "the waiting browser kept the last player's data");
            // Clearing does not use up the waiting browser: the screen opened next still gets one
            // that is already set up.
            Assert.True(GameWebView.browserWaiting);
            Assert.True(((ChromiumWebView)game.OpenGame().webViewObject).Ready.IsCompletedSuccessfully);
        }
        BrowserTeardown.Wait(Patience);
    }

    /// <summary>
    /// Built from the host's data folder, so the process lookups are limited to browsers whose
    /// profiles lie there.
    /// </summary>
    private static string ProfilesFolder(GameFixture game) => Path.Combine(game.Host.Services.DataFolder, "WebView");
}
