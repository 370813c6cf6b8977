/*
 * Checks two set-up rules of the game's web view: a missing factory fails in the GameScreen
 * constructor with a message naming the field, and the trusted origins are the configured webURL
 * alone.
 */
using App.Game;
using App.Screens;
using App.Settings;
using Engine.Hosting;

namespace App.Tests.Game;

public sealed class GameWebViewSetupTests
{
    [Fact]
    public void A_game_screen_without_a_web_view_factory_is_a_start_up_error_not_an_invisible_game()
    {
        using var host = new HeadlessHost();
        // The factory is static, so it is put back in the finally block for later tests.
        var before = GameScreen.webViewFactory;
        GameScreen.webViewFactory = null;
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => new GameScreen());
            Assert.Contains("webViewFactory", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            GameScreen.webViewFactory = before;
        }
    }

    [Fact]
    public void The_browser_trusts_exactly_the_games_web_base()
    {
        var settings = new URLSettings();

        var options = GameWebView.Options(settings);

        Assert.Equal([settings.webURL], options.TrustedOrigins);
    }
}
