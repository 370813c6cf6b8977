using App.Dialogs;
using App.Screens;
using EndToEnd.Tests.Support;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>A start while the backend is down: the connection-lost dialog waits for the player,
/// and Retry, once the backend is back, goes on with the start-up.</summary>
public class BackendDownTests
{
    [WindowFact]
    public void With_the_backend_down_the_start_shows_connection_lost_and_retry_goes_on_once_it_is_back()
    {
        using var backend = new StandInBackend();
        using var shell = DemoGameWindow.Open(backend);
        var host = shell.Host;
        var shots = new ScenarioShots("backend-down");
        shell.Start();

        var dialog = shell.WaitForShown<ConnectionLost>("the connection-lost dialog");
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        shell.Tick(() => dialog.firstButton.EffectiveOpacity >= 0.99f, "the dialog to fade in");
        Assert.Equal(Modules.Localization.Localization.Translate("btn-retry"), dialog.firstButton.Text);
        shots.Take(host, "connection-lost");
        // Retry while the backend is still down: the attempt fails again and the same dialog asks again.
        host.Click(dialog.firstButton);
        shell.Tick(() => dialog.state == DialogState.Closing, "the retry to begin");
        shell.Tick(() => dialog.state == DialogState.Opened, "the failed retry to ask again");
        Assert.Same(dialog, Assert.Single(host.Scene.All().OfType<ConnectionLost>()));
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);

        backend.Start();
        host.Click(dialog.firstButton);
        shell.AcceptConsent(shots);
        Assert.Null(shell.Shown<ConnectionLost>());
        var game = shell.WaitForGame();
        var player = Assert.Single(StandInPlayers.All(backend.RunningServer));
        shell.ShownManager(game, player.Name);
        shots.Take(host, "game");
    }
}
