using App.AccountStore;
using App.Screens;
using App.Screens.Splash;
using EndToEnd.Tests.Support;
using Modules;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>What the backend's start-up record decides at the next start of an installed shell
/// (kept device data, a restart as in <see cref="RestartTests"/>): a minimum version above the app's
/// stops at the update view, terms released after the player's consent ask for it again.</summary>
public class StartupRecordTests
{
    [WindowFact]
    public void A_minimum_version_above_the_apps_stops_the_start_at_the_update_view_whose_button_opens_the_store_page()
    {
        using var backend = new StandInBackend();
        backend.Start();
        using var device = new KeptDataFolder();
        var shots = new ScenarioShots("force-update");
        InstallAndPlay(backend, device);

        backend.RunningServer.StartupRecord.AndroidVersion = "99.0";
        using var shell = DemoGameWindow.Open(backend, device.Path);
        var host = shell.Host;
        shell.Start();
        var update = shell.WaitForShown<ForceUpdate>("the update view");
        host.TickFor(600);
        shots.Take(host, "update-view");
        host.Click(update.updateButton);
        shell.Tick(() => shell.OpenedUrls.Count > 0, "the store page to be opened");

        Assert.Equal([DemoGameWindow.Settings.storePageURL], shell.OpenedUrls);
        // The start ends there: no consent, no login, no game.
        host.TickFor(1_000);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Null(shell.Shown<ConsentView>());
        // No game follows, so no browser was started for one.
        Assert.Empty(shell.BrowsersRunning());
    }

    [WindowFact]
    public void Terms_released_after_the_players_consent_show_the_consent_view_again_and_the_same_account_plays_after_it()
    {
        using var backend = new StandInBackend();
        backend.Start();
        using var device = new KeptDataFolder();
        var shots = new ScenarioShots("new-terms");
        var (accountId, accountName, acceptedAt) = InstallAndPlay(backend, device);

        backend.RunningServer.StartupRecord.DatetimeVop = acceptedAt + 1;
        using var shell = DemoGameWindow.Open(backend, device.Path);
        var host = shell.Host;
        shell.Start();
        shell.AcceptConsent(shots);
        var game = shell.WaitForGame();

        Assert.True(Consent.consent!.tosReleaseTime >= acceptedAt + 1, "The new consent does not cover the new terms.");
        Assert.Equal(accountId, Accounts.activeAccount?.id_user);
        Assert.Single(StandInPlayers.All(backend.RunningServer));
        shell.ShownManager(game, accountName);
        shots.Take(host, "game");
    }

    // The first start of the install: consent accepted, the game signed in; the window closed.
    private static (string AccountId, string AccountName, long AcceptedAt) InstallAndPlay(StandInBackend backend, KeptDataFolder device)
    {
        using var first = DemoGameWindow.Open(backend, device.Path);
        first.Start();
        first.AcceptConsent();
        var game = first.WaitForGame();
        var account = Accounts.activeAccount!;
        first.ShownManager(game, account.name!);
        return (account.id_user!, account.name!, Consent.consent!.tosReleaseTime);
    }
}
