/*
 * Checks that a stopped browser brings up a single ConnectionLost dialog, which outlives repeated
 * stops and closes on recovery. The fake view raises the stops, a click on the dialog's button
 * counts up RestartNowCount, and Settle runs after every action so that Live sees a scene at rest.
 */
using App.Dialogs;
using Engine.Scene;

namespace App.Tests.Game;

public sealed class BrowserOutagePromptTests
{
    [Fact]
    public void A_stopped_browser_shows_one_connection_lost_dialog_whose_retry_restarts_it_at_once_until_it_is_back()
    {
        using var f = new GameFixture();
        f.OpenGame();

        f.View.RaiseBrowserStopped(TimeSpan.FromSeconds(0.5));
        Settle(f);
        var dialog = Assert.Single(Live(f));

        f.Host.ClickOn("firstButton");
        Settle(f);
        Assert.Equal(1, f.View.RestartNowCount);

        // It dies again while the dialog is up: still the one dialog, and retry works again.
        f.View.RaiseBrowserStopped(TimeSpan.FromSeconds(1));
        Settle(f);
        Assert.Same(dialog, Assert.Single(Live(f)));
        f.Host.ClickOn("firstButton");
        Settle(f);
        Assert.Equal(2, f.View.RestartNowCount);

        f.View.RaiseBrowserRecovered();
        Settle(f);
        Assert.Empty(Live(f));
        Assert.Equal(DialogState.Closed, dialog.state);
    }

    private static ConnectionLost[] Live(GameFixture f) =>
        f.Host.Scene.Roots.OfType<ConnectionLost>().Where(SceneObject.IsAlive).ToArray();

    /// <summary>
    /// Long enough for a fade-in and a fade-out in a row, plus 200 ms of slack.
    /// </summary>
    private static void Settle(GameFixture f) => f.Host.StepFor(ModalOverlay.FadeInMs + ModalOverlay.FadeOutMs + 200);
}
