/*
 * Tests the forgotten password popup from the typed address to the panel shown for the backend's
 * answer. Open puts a new popup over the login screen and fills in the text; the test then calls
 * OnClickSend and waits for its task, since the panels are only settled once that has completed.
 * Text that is not an address must stop before any request, while refusals and successes are shown
 * through the Localization table.
 */
using App.Backend;
using App.Popups;
using App.Screens;
using Modules.Localization;

namespace App.Tests.LoginScreens;

public class ForgotPasswordTests
{
    /// <summary>
    /// The cases are an empty text, one without an @ sign, one without a domain, and a mail address
    /// wrapped in a display name, which a lenient parser would accept.
    /// </summary>
    public static TheoryData<string> NotAddresses => new() { "", "mara.korvali.example", "mara@", "Mara <mara@korvali.example>" };

    [Theory]
    [MemberData(nameof(NotAddresses))]
    public void Text_that_is_not_one_address_shows_the_hint_and_the_marker_and_sends_nothing(string text)
    {
        using var f = LoginScreensFixture.WithBackend();
        var popup = Open(f, text);

        f.Host.Run(popup.OnClickSend());
        f.Host.Step();

        Assert.True(popup.emailTooltip.ActiveInHierarchy);
        Assert.Equal(Localization.Translate(ForgotPassword.invalidEmailKey), popup.emailTooltip.text);
        Assert.True(popup.inputFieldError.ActiveInHierarchy);
        // The button stays because nothing was sent and the player can correct the text. After a
        // real answer it is hidden, as the tests below check.
        Assert.True(popup.sendButton.ActiveSelf);
        Assert.Equal(0, f.SentTo("api/requestLostPassword"));

        // Typing again takes the marks away.
        popup.emailText.Text = text + "x";
        Assert.False(popup.emailTooltip.ActiveInHierarchy);
        Assert.False(popup.inputFieldError.ActiveInHierarchy);
    }

    [Fact]
    public void A_valid_address_is_sent_as_typed_and_a_refusal_shows_its_translation()
    {
        using var f = LoginScreensFixture.WithBackend();
        const string typed = "Mara.Lindqvist@Korvali.example";
        var popup = Open(f, typed);

        var send = popup.OnClickSend();
        f.WaitFor(() => send.IsCompleted, "the answer");

        // The comparison is case-sensitive, so the capitals in the typed address show that it is
        // not lowered on its way to the backend.
        Assert.Equal(typed, f.Backend!.Sent.Single(r => r.Uri.AbsolutePath.EndsWith("api/requestLostPassword", StringComparison.Ordinal)).Json.GetProperty("email").GetString());
        Assert.True(popup.requestFaildedInfo.ActiveSelf);
        Assert.Equal(Localization.Translate("user_not_found"), popup.requestFailedInfoText.Text);
        Assert.False(popup.requestSuccessInfo.ActiveSelf);
        Assert.False(popup.sendButton.ActiveSelf);
        Assert.False(popup.isAwaitingResponse);
    }

    [Fact]
    public void A_refusal_whose_key_the_language_lacks_shows_Unknown_error()
    {
        using var f = LoginScreensFixture.WithBackend();
        // The table belongs to the static current language and outlives this test, so the entry is
        // saved here and put back in the finally block even when an assertion fails. Otherwise
        // later tests would miss the translation.
        var table = Localization.currentLanguage!.translatedItems;
        var saved = table["user_not_found"];
        table.Remove("user_not_found");
        try
        {
            var popup = Open(f, "nobody@korvali.example");
            var send = popup.OnClickSend();
            f.WaitFor(() => send.IsCompleted, "the answer");

            Assert.Equal("Unknown error", popup.requestFailedInfoText.Text);
            Assert.True(popup.requestFaildedInfo.ActiveSelf);
        }
        finally
        {
            table["user_not_found"] = saved;
        }
    }

    [Fact]
    public void A_known_address_gets_the_success_panel_and_a_second_request_the_wait_of_30_minutes()
    {
        using var f = LoginScreensFixture.WithBackend();
        // The address has to belong to a player before a reset can succeed. The order counts:
        // create the user, set its bearer token for the calls that follow, then attach the
        // address.
        var login = f.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null));
        ServerApi.SetBearerToken(login!.access_token!);
        Assert.True(f.Host.Run(ServerApi.AddLoginMethodEmail(login.uuid!, "coach@korvali.example", "offside-trap"))!.result);

        var first = Open(f, "coach@korvali.example");
        var send = first.OnClickSend();
        f.WaitFor(() => send.IsCompleted, "the first answer");
        Assert.True(first.requestSuccessInfo.ActiveSelf);
        Assert.Equal(Localization.Translate("password_reset_email_sent"), first.requestSuccessInfoText.Text);
        Assert.False(first.sendButton.ActiveSelf);
        first.OnClickClose();
        f.Settle();

        var second = Open(f, "coach@korvali.example");
        send = second.OnClickSend();
        f.WaitFor(() => send.IsCompleted, "the second answer");
        // The translation has a %s placeholder for the minutes, so the expected text is built by
        // putting 30 in its place.
        Assert.Equal(Localization.Translate("reset_wait").Replace("%s", "30", StringComparison.Ordinal), second.requestFailedInfoText.Text);
    }

    /// <summary>
    /// The task from Show is dropped because the tests work on the popup itself. Last is used
    /// rather than a single match, so an earlier popup that is still alive does not break the
    /// lookup.
    /// </summary>
    private static ForgotPassword Open(LoginScreensFixture f, string text)
    {
        ScreenManager.ReplaceScreen(ScreenType.Login);
        f.Host.Step();
        _ = ForgotPassword.Show();
        f.Host.Step();
        var popup = f.AllLive<ForgotPassword>().Last();
        popup.emailText.Text = text;
        return popup;
    }
}
