/*
 * Checks when GameWebView.Prewarm starts a browser ahead of the first game screen and which view
 * ends up with it. Each test calls Prewarm on a GameFixture's host before OpenGame, then compares
 * the static browserWaiting flag and the browser processes found for the profiles folder with what
 * the opened view reports. The tests that select GameWebView.Create launch browser processes, so
 * they finish by waiting for the teardown.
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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void With_another_web_view_for_the_game_screens_no_browser_is_started()
    {
        using var game = new GameFixture();

        // The fixture's own factory stays in place here, while the other tests assign
        // GameWebView.Create, so Prewarm must neither raise the flag nor create a profiles folder.
        GameWebView.Prewarm(game.Host);
        Assert.False(GameWebView.browserWaiting);
        game.OpenGame();

        Assert.False(Directory.Exists(ProfilesFolder(game)));
        Assert.Single(game.Views);
    }

    [Fact]
    public void Turned_off_in_the_settings_the_game_screen_starts_its_browser_itself()
    {
        using (var game = new GameFixture())
        {
            GameScreen.webViewFactory = GameWebView.Create;
            // The override is static and would outlive this test, so the finally block passes null
            // to drop it.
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
                WebViewSettings.Use(null);
            }
        }
        // Waits outside the using block, because the fixture has to be disposed before its browser
        // can be expected to end.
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
            // The flag is already set when Prewarm returns, but the process shows up later, so it
            // is polled for.
            Assert.True(SpinWait.SpinUntil(() => BrowserProcesses.In(folder).Count == 1, Patience), "no browser was started ahead");
            var ahead = BrowserProcesses.In(folder)[0];

            var first = game.OpenGame();
            var firstView = (ChromiumWebView)first.webViewObject;
            Assert.True(game.Host.RunUntil(() => firstView.Ready.IsCompleted, Patience), "the first game screen's browser is not ready");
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
            // Both browsers may run for a moment; the list then holds two ids and the comparison
            // fails until only the second is left.
            Assert.True(SpinWait.SpinUntil(() => BrowserProcesses.In(folder).SequenceEqual([secondView.BrowserProcessId!.Value]), Patience),
                "the first game screen's browser did not end with it");
        }
        BrowserTeardown.Wait(Patience);
    }

    private static string ProfilesFolder(GameFixture game) => Path.Combine(game.Host.Services.DataFolder, "WebView");
}
