/*
 * Drives the splash through clicks and back-key presses on a headless host, then checks what
 * start-up does with the answers. Outcomes are read from static state such as Consent.consent,
 * AccountStore.Accounts and ScreenManager.currentScreen, so the assertions must run before the
 * fixture is disposed, which forgets the consent. Input shows its effect once the host has
 * stepped, so a press is followed by Step or by a wait with Until.
 */
using App.Dialogs;
using App.Screens;
using Engine.UI;
using Modules;
using Modules.Localization;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>The splash's consent view and data-settings panel, its back key and the login error.</summary>
public sealed class SplashConsentTests
{
    /// <summary>
    /// With the panel never opened, accepting gives true, but merely opening it turns the choice to
    /// false: "manage,close" and then accept stores false. An allow survives closing and reopening
    /// the panel, and a later deny overrides it.
    /// </summary>
    public static TheoryData<string, string, bool> Choices => new()
    {
        // presses before accepting, the button that accepts, personalised ads in the consent
        { "", "accept", true },
        { "manage", "panel", false },
        { "manage,allow", "panel", true },
        { "manage,allow,deny", "panel", false },
        { "manage,allow,close", "accept", true },
        { "manage,allow,close,manage", "panel", true },
        { "manage,close", "accept", false },
    };

    /// <summary>
    /// The expected choice is checked on the open panel, in Consent.consent and in the stored
    /// consent file, so a value that is shown but not saved fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void The_consent_carries_the_personalisation_choice_of_the_data_settings(string presses, string acceptWith, bool marketing)
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();
        var view = splash.consentSubscreen;
        var panel = splash.manageDataSettings;

        // An empty string yields no entries, so the first row goes straight to accept.
        foreach (var press in presses.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Click(f, press switch
            {
                "manage" => view.manageDataSettingsButton,
                "allow" => panel.personalizationAllowedButton,
                "deny" => panel.personalizationNotAllowedButton,
                "close" => panel.closeButton,
                _ => throw new ArgumentException(press),
            });
        }

        if (panel.ActiveSelf)
        {
            // The value is nullable and must be set once the panel is open; Value throws
            // otherwise.
            var allowed = splash.useForMarketingPurposes!.Value;
            Assert.Equal(marketing, allowed);
            // The chosen state shows its mark, the other its button, and one of accept or decline.
            Assert.Equal(
                [allowed, !allowed, !allowed, allowed, allowed, !allowed],
                new Widget[]
                {
                    panel.personalizationAllowedActive, panel.personalizationAllowedButton,
                    panel.personalizationNotAllowedActive, panel.personalizationNotAllowedButton,
                    panel.acceptDataSettingsButton, panel.declineDataSettingsButton,
                }.Select(w => w.ActiveSelf));
        }
        // After an allow the panel offers accept, otherwise decline. Both finish the consent step;
        // declining refuses personalised ads, not the start-up.
        Click(f, acceptWith == "accept" ? view.acceptButton
            : panel.acceptDataSettingsButton.ActiveSelf ? panel.acceptDataSettingsButton : panel.declineDataSettingsButton);

        Assert.False(view.ActiveSelf);
        Assert.Equal(marketing, Consent.consent!.useForMarketingPurposes);
        Assert.Equal(marketing, PersistentStorage.Load<Consent>(Consent.consentFileName)!.useForMarketingPurposes);
        f.UntilGame();
    }

    /// <summary>
    /// Two presses with different results: the first is used up by the panel, and the second, with
    /// just the consent view left, asks the app to quit. Neither press may count as a consent.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_data_settings_first_and_then_leaves_the_app()
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();
        Click(f, splash.consentSubscreen.manageDataSettingsButton);
        Assert.True(splash.manageDataSettings.ActiveSelf);

        f.Host.PressBack();
        f.Host.Step();

        Assert.False(splash.manageDataSettings.ActiveSelf);
        Assert.True(splash.consentSubscreen.ActiveSelf);
        Assert.False(f.Host.RecordingServices!.QuitRequested);
        Assert.Null(Consent.consent);

        f.Host.PressBack();
        f.Host.Step();

        Assert.True(f.Host.RecordingServices.QuitRequested);
        Assert.Null(Consent.consent);
    }

    [Fact]
    public void A_failed_anonymous_login_shows_its_error_with_a_retry_that_creates_the_account()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        // Exactly one whole call fails, automatic retries included, so the retry from the dialog
        // meets a healthy backend.
        f.Backend.Faults.Set("api/createUser", FaultMode.Status500, times: StartupFixture.AttemptsPerCall);

        var splash = f.Start();
        // The request's own failure is shown once; then the login's error.
        f.Login.Answer<ConnectionLost>();
        f.Until(() => f.Live<Dialog>().Length == 1, "the error dialog");
        // Time for a second, duplicate dialog to appear, which Assert.Single would then catch.
        f.Host.StepFor(3000);

        var dialog = Assert.Single(f.Live<Dialog>());
        Assert.Equal(Localization.Translate("create_fail"), dialog.dialogText.Text);
        Assert.Equal(Localization.Translate("btn-retry"), dialog.firstButtonText);
        Assert.False(dialog.secondButton.ActiveSelf);
        Assert.Same(splash, ScreenManager.currentScreen);
        Assert.True(splash.nextSceneInitialized);
        Assert.Empty(f.Live<LoadingBar>());
        Assert.Empty(App.AccountStore.Accounts.list);
        // Nothing to say, nothing more shown.
        splash.HandleLoginError("");
        splash.HandleLoginError(null);
        f.Host.Step(10);
        Assert.Same(dialog, Assert.Single(f.Live<Dialog>()));

        dialog.OnClickFirst();
        f.UntilGame();

        f.Until(() => f.Live<Dialog>().Length == 0, "the error dialog to go");
        // All attempts of the failed call plus one successful attempt after the retry.
        Assert.Equal(StartupFixture.AttemptsPerCall + 1, f.SentTo("api/createUser"));
        Assert.Same(App.AccountStore.Accounts.activeAccount, Assert.Single(App.AccountStore.Accounts.list));
        Assert.Single(f.Messages, m => m == "Retrying the anonymous login");
    }

    /// <summary>
    /// Presses the middle of the widget through the host's input instead of calling its handler, so
    /// the widget must really be visible and reachable at that spot.
    /// </summary>
    private static void Click(StartupFixture f, Widget widget)
    {
        Assert.True(widget.IsVisible, widget.Name + " is not shown");
        f.Host.Click(widget.Bounds.MidX, widget.Bounds.MidY);
        f.Host.Step();
        // Let the panel finish sliding in before its rows are pressed.
        f.Host.Step(40);
    }
}
