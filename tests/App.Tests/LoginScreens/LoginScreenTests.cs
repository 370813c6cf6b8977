/*
 * Exercises the login screen, the connect-account screen and the email popup by clicks, keys and
 * page events. Every test uses the offline LoginScreensFixture, whose Flows object records each
 * login asked for in Calls instead of signing in. A test ends such a login itself, either with
 * Flows.Fail, which reports to the screen, or by clearing Flows.loggingIn, which does not. Input
 * takes effect as the host steps, so checks follow a Step, or a Settle where a popup or dialog
 * opens or closes.
 */
using App.Bridge;
using App.Dialogs;
using App.LoginScreens;
using App.Popups;
using App.Screens;
using App.Screens.Forms;
using Engine.Input;
using Engine.UI;

namespace App.Tests.LoginScreens;

public class LoginScreenTests
{
    [Fact]
    public void The_back_key_does_nothing_while_a_login_runs_and_returns_to_the_game_after_it()
    {
        using var f = LoginScreensFixture.Offline();
        // Needed for the last part: with nobody signed in, the back key would lead to the splash
        // and not to the game.
        App.Tests.Session.TestPlayer.SignIn();
        var game = f.Game.OpenGame();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step(2);
        // The Apple button is hidden here while the Google one is shown.
        Assert.False(screen.appleButton.ActiveInHierarchy);
        Assert.True(screen.googleButton.ActiveInHierarchy);

        f.Click(screen.facebookButton);
        // Clicked before any step has passed since the Facebook click. Only "facebook" is
        // recorded, so the first click must block the second at once.
        f.Click(screen.googleButton);
        f.Host.Step();
        Assert.Equal(["facebook"], f.Flows.Calls);
        Assert.True(screen.loggingIn);
        Assert.True(screen.facebookButton.Busy);

        // Ignored, because leaving now would drop the screen that the running login still has to
        // report to.
        f.Host.PressBack();
        f.Host.Step();
        Assert.Same(screen, ScreenManager.currentScreen);

        // A cancelled sign-in frees the screen and shows nothing.
        f.Flows.Fail(null);
        f.Host.Step();
        Assert.False(screen.loggingIn);
        Assert.Empty(f.AllLive<Dialog>());

        // The same key as before, now with no login running, so it returns to the game that was
        // opened at the start.
        f.Host.PressBack();
        f.Host.Step();
        Assert.Same(game, ScreenManager.currentScreen);
        Assert.True(game.webViewVisible);
    }

    [Fact]
    public void A_guard_held_by_another_flow_rests_the_buttons_and_a_flow_that_ends_unreported_frees_the_screen()
    {
        using var f = LoginScreensFixture.Offline();
        App.Tests.Session.TestPlayer.SignIn();
        f.Game.OpenGame();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step(2);

        // A link started on the connect screen still runs: the flows would ignore a tap.
        f.Flows.loggingIn = true;
        f.Host.Step();
        Assert.False(screen.facebookButton.Interactable);
        // Calls the handler directly, past the button that is no longer interactable, to show that
        // the handler checks the guard too. The screen must not mark itself as logging in for a
        // flow that never started, or it would wait for an end that does not come.
        screen.OnClickLoginWithGoogle();
        f.Host.Step();
        Assert.Empty(f.Flows.Calls);
        Assert.False(screen.loggingIn);

        f.Flows.loggingIn = false;
        f.Host.Step();
        Assert.True(screen.facebookButton.Interactable);

        // A sign-in whose hand-over threw frees the guard without reporting to the screen.
        f.Click(screen.facebookButton);
        f.Host.Step();
        Assert.True(screen.loggingIn);
        // Clears the guard without Fail, so no callback reaches the screen. It has to notice the
        // change by itself on the next step, or its buttons would stay blocked.
        f.Flows.loggingIn = false;
        f.Host.Step();
        Assert.False(screen.loggingIn);
        Assert.True(screen.googleButton.Interactable);
        f.Click(screen.googleButton);
        f.Host.Step();
        // Only the two clicks made while the guard was free are recorded; the direct call to the
        // Google handler above left no entry.
        Assert.Equal(["facebook", "google"], f.Flows.Calls);
    }

    /// <summary>
    /// The counterpart of the signed-in case: a game screen is open here too, but no player is
    /// signed in, so its page would belong to nobody.
    /// </summary>
    [Fact]
    public void Back_with_nobody_signed_in_goes_through_the_splash_not_to_the_page_of_nobody()
    {
        using var f = LoginScreensFixture.Offline();
        f.Game.OpenGame();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step(2);

        f.Host.PressBack();
        f.Host.Step();

        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
    }

    [Fact]
    public void A_huge_paste_into_the_email_popup_is_cut_to_the_field_length()
    {
        using var f = LoginScreensFixture.Offline();
        ScreenManager.ReplaceScreen(ScreenType.Login);
        f.Host.Step(2);
        // The task is dropped because it ends only when the popup closes, and this test leaves the
        // popup open.
        _ = LoginWithEmail.Show();
        f.Settle();
        var popup = f.Live<LoginWithEmail>();

        f.Host.UiInput.Focus(popup.emailText);
        f.Host.TypeText(new string('ü', 1_000_000) + "@example.com");
        f.Host.Step();

        Assert.Equal(FormInput.DefaultMaxLength, popup.emailText.Text.Length);
        // The cut keeps the beginning: only the letter "ü" is left, and the address ending is
        // lost.
        Assert.Equal(new string('ü', FormInput.DefaultMaxLength), popup.emailText.Text);
    }

    [Fact]
    public void A_failed_social_login_shows_its_message_with_OK()
    {
        using var f = LoginScreensFixture.Offline();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step(2);

        f.Click(screen.googleButton);
        f.Host.Step();
        // A text given to Fail is shown in a dialog, whereas null, as after a cancelled sign-in,
        // shows nothing.
        f.Flows.Fail("Login failed. Please try again.");
        f.Settle();

        var dialog = f.Live<Dialog>();
        Assert.Equal("Login failed. Please try again.", dialog.dialogText.Text);
        Assert.Equal("OK", dialog.firstButtonText);
        // There is nothing to choose, so the second button is switched off and OK alone remains.
        Assert.False(dialog.secondButton.ActiveSelf);
        Assert.False(screen.loggingIn);
    }

    /// <summary>
    /// Unlike the login screen, this one lets the back key through while a flow is running.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_connect_screen_always_returns_to_the_game()
    {
        using var f = LoginScreensFixture.Offline();
        var game = f.Game.OpenGame();
        var screen = Assert.IsType<ConnectAccountScreen>(ScreenManager.ReplaceScreen(ScreenType.ConnectAccount));
        f.Host.Step(2);
        Assert.False(screen.appleButton.ActiveInHierarchy);

        f.Click(screen.facebookButton);
        f.Host.Step();
        Assert.Equal(["connect-facebook"], f.Flows.Calls);
        // The flow is still under way when the back key is pressed; without this check, the return
        // to the game would prove little.
        Assert.True(f.Flows.loggingIn);

        f.Host.PressBack();
        f.Host.Step();
        Assert.Same(game, ScreenManager.currentScreen);
        Assert.True(game.webViewVisible);
    }

    [Fact]
    public void The_page_events_open_the_login_and_connect_account_screens()
    {
        using var f = LoginScreensFixture.Offline();
        f.Game.OpenGame();
        // The page events reach a screen only after it has registered for them, so both
        // registrations come before the first event.
        LoginScreen.RegisterJSEvents();
        ConnectAccountScreen.RegisterJSEvents();

        JSRouter.instance.CallMatchingJSEvents("{\"event\":\"login\"}");
        f.Host.Step();
        Assert.IsType<LoginScreen>(ScreenManager.currentScreen);

        JSRouter.instance.CallMatchingJSEvents("{\"event\":\"connectAccount\"}");
        f.Host.Step();
        Assert.IsType<ConnectAccountScreen>(ScreenManager.currentScreen);
        // Both screens were opened over the game without destroying it, so there is still a game
        // to go back to.
        Assert.NotNull(ScreenManager.gameScreen);
    }

    [Fact]
    public void The_show_password_toggle_pressed_twice_hides_the_text_again_in_the_starting_colour()
    {
        using var f = LoginScreensFixture.Offline();
        ScreenManager.ReplaceScreen(ScreenType.Login);
        f.Host.Step();
        _ = LoginWithEmail.Show();
        f.Settle();
        var popup = f.Live<LoginWithEmail>();
        popup.passwordText.Text = "offside";
        // Read before the first press, as the second press has to bring back exactly this colour.
        var start = popup.showPasswordImage.Color;
        Assert.True(popup.passwordText.IsPassword);
        // One bullet for each character: "offside" has seven, so seven bullets are shown.
        Assert.Equal("•••••••", popup.passwordText.DisplayedText);

        // The toggle is found as the only widget inside the password field. Single throws if the
        // field gets another child widget, and this lookup must then change.
        f.Click(popup.passwordText.Children.OfType<Widget>().Single());
        f.Host.Step();
        Assert.False(popup.passwordText.IsPassword);
        Assert.Equal("offside", popup.passwordText.DisplayedText);
        Assert.Equal(SkiaSharp.SKColors.White, popup.showPasswordImage.Color);

        // The second press goes straight to the handler, so no step is needed before the checks.
        popup.OnClickShowPassword();
        Assert.True(popup.passwordText.IsPassword);
        Assert.Equal(start, popup.showPasswordImage.Color);
        // The popup keeps the starting colour in this field, which is where hiding the text takes
        // it from.
        Assert.Equal(popup.showPasswordImageColor, start);
    }

    [Fact]
    public void Tab_walks_the_form_and_Enter_logs_in_with_what_was_typed_and_the_popup_as_error_callback()
    {
        using var f = LoginScreensFixture.Offline();
        var game = f.Game.OpenGame();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step();
        // A successful login leaves the login screen for the game.
        f.Flows.PasswordLogin = (_, _) =>
        {
            ScreenManager.ReplaceScreen(ScreenType.Game);
            return Task.CompletedTask;
        };

        // The task is kept and not awaited: it completes only once the popup has closed, which is
        // checked at the end.
        var shown = screen.OnClickLoginWithEmail();
        f.Settle();
        // The screen counts as logging in from the moment the popup is open, before anything has
        // been sent.
        Assert.True(screen.loggingIn);
        var popup = f.Live<LoginWithEmail>();
        // The popup opens with the focus in the email field, so typing can begin without a click.
        Assert.True(popup.emailText.IsFocused);
        f.Host.TypeText("mara@korvali.example");
        f.Host.PressKey(Key.Tab);
        f.Host.Step();
        Assert.True(popup.passwordText.IsFocused);
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.Step();
        Assert.True(popup.emailText.IsFocused);
        // In the email field, Enter moves on to the password and does not submit. The text typed
        // next therefore lands in the password field, and the second Enter sends the form.
        f.Host.PressKey(Key.Enter);
        f.Host.TypeText("offside trap");
        f.Host.PressKey(Key.Enter);
        f.Host.Step();

        // The entry is made of the kind of login, the email, the password and a mark that an error
        // callback was passed. A single entry shows that the first Enter sent nothing.
        Assert.Equal(["password:mara@korvali.example:offside trap:callback"], f.Flows.Calls);
        f.Settle();
        Assert.True(shown.IsCompleted);
        Assert.Empty(f.AllLive<LoginWithEmail>());
        Assert.Same(game, ScreenManager.currentScreen);
    }

    [Fact]
    public void On_the_login_screen_Tab_walks_the_controls_in_order_and_Enter_presses_the_focused_one()
    {
        using var f = LoginScreensFixture.Offline();
        var screen = Assert.IsType<LoginScreen>(ScreenManager.ReplaceScreen(ScreenType.Login));
        f.Host.Step(2);

        var order = new List<string>();
        // Eight presses for seven controls: the last one wraps round from termsButton to
        // backButton. The hidden Apple button takes no place in the order.
        for (var i = 0; i < 8; i++)
        {
            f.Host.PressKey(Key.Tab);
            f.Host.Step();
            order.Add(f.Host.UiInput.Focused?.Name ?? "none");
        }
        Assert.Equal(["backButton", "emailButton", "facebookButton", "googleButton", "savedAccountsButton", "privacyButton", "termsButton", "backButton"], order);

        // From backButton, where the loop ended, the first Shift+Tab wraps to termsButton and the
        // second reaches privacyButton.
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.Step();
        Assert.Same(f.Host.FindWidget("privacyButton"), f.Host.UiInput.Focused);
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        // Enter acted as a click on the focused button: it opened the privacy page once, started
        // no login and left the screen in place.
        Assert.Equal([App.Tests.Game.GameFixture.Urls.privacyPolicyURL], f.Host.RecordingServices!.OpenedUrls);
        Assert.Empty(f.Flows.Calls);
        Assert.Same(screen, ScreenManager.currentScreen);
    }
}
