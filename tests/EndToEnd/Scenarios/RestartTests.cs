/*
 * Runs the shell twice on one device to see what survives a restart. The test owns the backend and
 * the data folder and hands both to two windows in turn, so accounts on the server and files on
 * the device outlast the first window while the static state does not. One test restarts after the
 * consent was accepted, the other after the window was closed with the question still open.
 */
using App.AccountStore;
using App.Screens.Splash;
using EndToEnd.Tests.Support;
using Modules;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>
/// Closing the shell and starting it again on the same device. The second start runs in the same
/// test process after a process reset (<see cref="ShellProcess"/>): every single instance is back to
/// how a new process finds it, so all that carries over is what the device's data folder holds.
/// </summary>
public class RestartTests
{
    [WindowFact]
    public void A_restart_on_the_same_device_skips_the_consent_view_and_signs_the_same_account_in()
    {
        // Declared ahead of the windows so that it is disposed after them; a window that is handed
        // a backend leaves it running when it closes.
        using var backend = new StandInBackend();
        backend.Start();
        using var device = new KeptDataFolder();
        var shots = new ScenarioShots("restart");
        string? accountId;
        string? accountName;
        // The block closes the first window before the second opens. Closing resets the static
        // account state, which is why the id and name are copied out to locals.
        using (var first = DemoGameWindow.Open(backend, device.Path))
        {
            first.Start();
            first.AcceptConsent();
            var game = first.WaitForGame();
            (accountId, accountName) = (Accounts.activeAccount!.id_user, Accounts.activeAccount.name);
            first.ShownManager(game, accountName!);
            shots.Take(first.Host, "first-run");
        }

        using var second = DemoGameWindow.Open(backend, device.Path);
        second.Start();
        var sawConsent = false;
        second.Tick(() =>
        {
            // Sampled at each check and kept by the |=, so a consent view that came and went
            // before the game appeared would still be noticed.
            sawConsent |= second.Shown<ConsentView>() is not null;
            return second.IsGameShown();
        }, "the game after the restart", 90_000);
        var again = second.WaitForGame();

        Assert.False(sawConsent, "The consent view showed again although the terms were accepted on this device.");
        Assert.Equal(accountId, Accounts.activeAccount?.id_user);
        Assert.Equal(1, Accounts.count);
        // Signing in again must reuse the player: a second anonymous account would make this 2.
        Assert.Single(StandInPlayers.All(backend.RunningServer));
        second.ShownManager(again, accountName!);
        shots.Take(second.Host, "after-restart");
    }

    [WindowFact]
    public void A_shell_closed_on_the_consent_view_asks_again_at_the_next_start_and_signed_nobody_in()
    {
        using var backend = new StandInBackend();
        backend.Start();
        using var device = new KeptDataFolder();
        using (var first = DemoGameWindow.Open(backend, device.Path))
        {
            first.Start();
            first.WaitForShown<ConsentView>("the consent view");
        }

        using var second = DemoGameWindow.Open(backend, device.Path);
        second.Start();
        second.WaitForShown<ConsentView>("the consent view again");
        Assert.Null(Consent.consent);
        Assert.Equal(0, Accounts.count);
        // Checked before the consent is accepted below, after which exactly one player must exist.
        Assert.Empty(StandInPlayers.All(backend.RunningServer));
        second.AcceptConsent();
        second.WaitForGame();
        Assert.Single(StandInPlayers.All(backend.RunningServer));
    }
}
