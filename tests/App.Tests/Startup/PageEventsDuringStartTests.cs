using App.AccountStore;
using App.Bridge;
using App.Dialogs;
using App.Screens;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>The page's logout and disconnect coming again while the splash is still logging the
/// player in after the first one.</summary>
public sealed class PageEventsDuringStartTests
{
    public static TheoryData<string, string, string> SecondEvents => new()
    {
        // first event, the request the splash is waiting for when the second comes, second event
        { "logout", "api/existUserWhitUID", "logout" },
        { "disconnect", "api/createUser", "logout" },
        { "logout", "api/existUserWhitUID", "disconnect" },
    };

    [Theory]
    [MemberData(nameof(SecondEvents))]
    public void A_second_return_to_the_splash_during_the_login_ends_in_one_game_with_one_account(string first, string path, string second)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        f.Start();
        f.UntilGame();
        f.Host.Step(10);
        var sentBefore = f.SentTo(path);
        // The first return's request answers late, so the second return comes while it runs.
        f.Backend.Faults.Set(path, FaultMode.Hang, times: 1, delayMilliseconds: 400);

        JSRouter.instance.CallMatchingJSEvents("{\"event\":\"" + first + "\"}");
        // A disconnect is confirmed by the player first.
        if (first == "disconnect") f.Login.Answer<Dialog>();
        f.Until(() => ScreenManager.currentScreen is SplashScreen && f.SentTo(path) > sentBefore, "the first return's " + path);
        var firstSplash = (SplashScreen)ScreenManager.currentScreen!;
        JSRouter.instance.CallMatchingJSEvents("{\"event\":\"" + second + "\"}");
        if (second == "disconnect") f.Login.Answer<Dialog>();
        f.Until(() => ScreenManager.currentScreen is not SplashScreen || !ReferenceEquals(ScreenManager.currentScreen, firstSplash), "the second event");
        var secondSplash = ScreenManager.currentScreen as SplashScreen;

        f.Until(() => firstSplash.startup!.IsCompleted && (secondSplash?.startup?.IsCompleted ?? true) && !App.LoginFlows.Login.loggingIn, "both start-ups to end");
        f.UntilGame();
        f.Host.Step(120);

        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        var game = Assert.Single(f.Live<GameScreen>());
        Assert.Same(game, ScreenManager.gameScreen);
        Assert.Empty(f.Live<SplashScreen>());
        Assert.Empty(f.Live<LoadingBar>());
        Assert.Empty(f.Live<ConnectionLost>());
        var account = Assert.Single(Accounts.list);
        Assert.Same(account, Accounts.activeAccount);
        // The page holds the token of the account that plays.
        var loaded = Assert.IsType<WebView.Fake.FakeWebView>(game.webViewObject).LoadedUrls;
        Assert.EndsWith(GameScreen.accessToken + (GameScreen.creatingAccount ? "/registration=true" : ""), loaded[^1], StringComparison.Ordinal);
    }
}
