/*
 * Signs in to the demo game, shows a push banner on the same window and checks that the game's
 * page stays visible underneath.
 */
using App.Push;
using EndToEnd.Tests.Support;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>A push notification's banner as the player meets it: over the signed-in demo game.</summary>
public class PushBannerOverGameTests
{
    [WindowFact]
    public void A_push_banner_drops_in_over_the_game_and_leaves_the_page_shown()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("push-banner");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        host.TickFor(800);

        var banner = PushBanner.Show(host, "Match day!", "Your team plays in one hour. Set your line-up now.", () => { });
        // Shown has to reach 1 before the screenshot and the checks, so they cover the banner at
        // its full extent and not on its way in.
        shell.Tick(() => banner.Shown >= 1, "the banner");
        host.TickFor(300);
        shots.Take(host, "over-the-game");

        Assert.True(shell.IsGameShown());
        Assert.True(game.webViewVisible);
    }
}
