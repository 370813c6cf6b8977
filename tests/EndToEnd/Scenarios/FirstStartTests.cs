using App.AccountStore;
using App.Screens;
using App.Screens.Splash;
using EndToEnd.Tests.Support;
using Engine.Input;
using Modules;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>The very first start on a device: the splash, the consent view, and the game signed in
/// with an anonymous account the backend made for this device.</summary>
public class FirstStartTests
{
    [WindowFact]
    public void The_first_start_goes_from_the_splash_through_the_consent_view_to_the_game_signed_in_with_a_new_anonymous_account()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("first-start");
        shell.Start();
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        host.TickFor(1_500);
        shots.Take(host, "splash");

        // Returns once the button is clicked and does not wait for the login, so the check for no
        // players has to stand before WaitForGame, which ticks on until the game is drawn.
        shell.AcceptConsent(shots);
        // Nothing is signed in before the terms are accepted.
        Assert.Empty(StandInPlayers.All(shell.Server));
        var game = shell.WaitForGame();

        var account = Assert.Single(Accounts.list);
        Assert.Same(account, Accounts.activeAccount);
        // Accepted without opening the data settings: personalised use is allowed.
        Assert.True(Consent.consent!.useForMarketingPurposes);
        Assert.False(Consent.consent.trackAcrossApps);
        var player = Assert.Single(StandInPlayers.All(shell.Server));
        // The shell keeps the id as text, so the backend's id is formatted with the invariant
        // culture before the two are compared.
        Assert.Equal((player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), player.Name, player.Uuid), (account.id_user, account.name, account.uuid));
        Assert.Null(player.Email);
        shell.ShownManager(game, player.Name);
        host.TickFor(1_000);
        shots.Take(host, "game");
    }

    [WindowTheory]
    [InlineData(false, "data-settings-declined")]
    [InlineData(true, "data-settings-allowed")]
    public void The_data_settings_choice_made_on_the_consent_view_is_the_consent_the_game_starts_with(bool allow, string scenario)
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots(scenario);
        shell.Start();
        var consent = shell.WaitForShown<ConsentView>("the consent view");
        host.Click(consent.manageDataSettingsButton);
        var panel = consent.manageDataSettings;
        // Opening the panel chooses "not allowed" until the player picks the other option.
        shell.Tick(() => panel.personalizationNotAllowedActive.IsVisible && panel.declineDataSettingsButton.IsVisible, "the panel with 'not allowed' chosen");
        // The panel offers one confirm button at a time, the one that fits the option chosen, so
        // the other must be hidden here.
        Assert.False(panel.acceptDataSettingsButton.IsVisible);
        if (allow)
        {
            host.Click(panel.personalizationAllowedButton);
            shell.Tick(() => panel.personalizationAllowedActive.IsVisible && panel.acceptDataSettingsButton.IsVisible, "'allowed' chosen");
            Assert.False(panel.declineDataSettingsButton.IsVisible);
        }
        host.TickFor(400);
        shots.Take(host, "panel");
        // Clicks the button the steps above left visible: accept when allow is true, decline when
        // it is false.
        host.Click(allow ? panel.acceptDataSettingsButton : panel.declineDataSettingsButton);

        var game = shell.WaitForGame();
        Assert.Equal(allow, Consent.consent!.useForMarketingPurposes);
        Assert.False(Consent.consent.doNotSellData);
        shell.ShownManager(game, Accounts.activeAccount!.name!);
    }

    [WindowFact]
    public void The_back_key_on_the_consent_view_closes_the_data_settings_first_and_then_leaves_the_app_without_consent()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        shell.Start();
        var consent = shell.WaitForShown<ConsentView>("the consent view");
        host.Click(consent.manageDataSettingsButton);
        shell.Tick(() => consent.manageDataSettings.IsVisible, "the data settings");

        host.Press(Key.Escape);
        // Only the panel may go with the first press; the consent view behind it has to stay.
        shell.Tick(() => !consent.manageDataSettings.ActiveInHierarchy, "the data settings to close");
        Assert.True(consent.IsVisible);
        // Without this check, a first press that also left the app would pass unnoticed, since the
        // later wait for QuitRequested would already be met.
        Assert.False(shell.QuitRequested);

        host.Press(Key.Escape);
        shell.Tick(() => shell.QuitRequested, "the app to be left");
        // Leaving must not count as an answer: no consent is stored in the shell and no player
        // exists on the backend.
        Assert.Null(Consent.consent);
        Assert.Empty(StandInPlayers.All(shell.Server));
    }
}
