using App.Screens;
using App.Startup;

namespace App.Tests.Game;

public class DevelopmentStartTests
{
    [Fact]
    public void After_the_splash_time_the_game_opens_signed_in_with_the_development_token()
    {
        using var game = new GameFixture();
        var settings = DevelopmentSettings.instance!;
        Assert.False(string.IsNullOrEmpty(settings.accessToken));

        DevelopmentStart.Begin(game.Host);
        game.Host.StepFor(settings.splashMs - 100);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Empty(game.Views);

        game.Host.StepFor(200);

        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.Equal(GameFixture.Urls.setAccessTokenURL + settings.accessToken, game.View.LoadedUrls.Single());
        Assert.Null(game.Host.Scene.Find<DevelopmentStart>());
        Assert.True(App.Bridge.JSRouter.instance.jsEvents.ContainsKey("setMusic"));
    }

    [Fact]
    public void Without_a_token_the_shell_stays_on_the_splash()
    {
        using var game = new GameFixture();

        DevelopmentStart.Begin(game.Host, new DevelopmentSettings { accessToken = "" });
        game.Host.StepFor(5000);

        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
    }
}
