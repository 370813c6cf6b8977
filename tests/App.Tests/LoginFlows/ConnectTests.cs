using App.AccountStore;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using Microsoft.Extensions.Logging;
using Modules;

namespace App.Tests.LoginFlows;

/// <summary>Linking Facebook, Google or an e-mail login to the active account.</summary>
public sealed class ConnectTests
{
    /// <summary>
    /// Also the text searched for in the captured log, so it must be distinctive enough not to
    /// occur in a log line by chance.
    /// </summary>
    private const string Password = "linked-pw-77";

    /// <summary>
    /// These strings are spliced into expected dialog and log texts, such as "Facebook account
    /// connected!", so their spelling and case matter.
    /// </summary>
    public static TheoryData<string> Platforms => new() { "Facebook", "Google" };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_connected_social_account_is_confirmed_and_later_logs_in_to_the_same_player(string platform)
    {
        using var f = new LoginFixture();
        var player = f.CreateAnonymousPlayer();
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);
        // Read after the screen change, so relayouts from the login and from that change cannot
        // satisfy the strict comparison below.
        var relayouts = f.Game.View.RelayoutCount;
        var social = f.Social(platform);
        var token = social.Issue("p-500", "Rui");

        social.StartConnect(f.OnError);
        social.PickAccount(token, "p-500", "Rui");
        var confirmation = f.Answer<Dialog>();
        f.Run(Login.pendingSocialFlow!);

        Assert.Equal(platform + " account connected!", confirmation.dialogText.Text);
        Assert.Equal(LoginFixture.Translate("close"), confirmation.firstButton.Text);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.True(f.Game.View.RelayoutCount > relayouts);
        Assert.False(Login.loggingIn);
        Assert.Empty(f.Errors);
        // Takes the latest matching request rather than the last one sent, since other calls may
        // follow the link; Last throws if none was sent.
        var link = f.Backend.Sent.Last(r => r.Uri.AbsolutePath.EndsWith("/api/addLoginMethod", StringComparison.Ordinal)).Json;
        Assert.Equal(player.uuid, link.GetProperty("uuid").GetString());
        Assert.Equal(token, link.GetProperty(social.TokenMember).GetString());
        if (social.IsFacebook) Assert.Contains(f.Capture.Messages, m => m == "Successfully connected Facebook to account!");

        // On another install the platform account now opens this player.
        UUID.uuid = Guid.NewGuid().ToString("D");
        social.StartLogin(f.OnError);
        // The token is issued again for the same user id, p-500, which is what ties this login to
        // the linked player.
        social.PickAccount(social.Issue("p-500", "Rui"), "p-500", "Rui");
        f.Run(Login.pendingSocialFlow!);
        Assert.Equal(player.id_user, Accounts.activeAccount!.id_user);
        // The login found the player already in the saved list, so no second entry may appear.
        Assert.Equal(1, Accounts.count);
        f.AssertNoSecretInLog(token);
    }

    /// <summary>
    /// Columns are the platform, whether another player already holds the platform account, and the
    /// translation key of the expected text. For example, Google with true must show the text of
    /// account_already_connected.
    /// </summary>
    public static TheoryData<string, bool, string> Refusals => new()
    {
        // Facebook always says the account could not be connected; Google passes the backend's reason on.
        { "Facebook", false, "no_connected_account" },
        { "Facebook", true, "no_connected_account" },
        { "Google", false, "enter_fail" },
        { "Google", true, "account_already_connected" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_social_connect_shows_the_platform_error_and_the_player_stays(string platform, bool linkedElsewhere, string textKey)
    {
        using var f = new LoginFixture();
        var social = f.Social(platform);
        var token = social.Issue("p-600", "Eli");
        if (linkedElsewhere)
        {
            // Another player already uses this platform account.
            social.StartLogin(f.OnError);
            social.PickAccount(token, "p-600", "Eli");
            f.Run(Login.pendingSocialFlow!);
            // With a new UUID the anonymous login below creates a second player instead of
            // reopening the one that just took p-600.
            UUID.uuid = Guid.NewGuid().ToString("D");
        }
        else
        {
            // Replaces the issued token with one that Issue did not hand out, so the refusal comes
            // from the token and not from an existing link.
            token = platform + "-token-never-issued";
        }
        f.CreateAnonymousPlayer();
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);
        // Taken once the player exists and before the connect starts, so equal bytes at the end
        // show that the refusal left the saved accounts as they were.
        var saved = File.ReadAllBytes(f.AccountsFile);

        social.StartConnect(f.OnError);
        social.PickAccount(linkedElsewhere ? social.Issue("p-600", "Eli") : token, "p-600", "Eli");
        var error = f.Answer<ErrorDialog>();
        f.Run(Login.pendingSocialFlow!);

        Assert.Equal("Continue with " + platform, error.headerText.Text);
        Assert.Equal(LoginFixture.Translate(textKey), error.dialogText.Text);
        Assert.Equal(LoginFixture.Translate("close"), error.firstButton.Text);
        Assert.Equal(ScreenType.ConnectAccount, ScreenManager.currentScreen!.screenType);
        Assert.False(Login.loggingIn);
        // A refusal reaches the player through the dialog only; the starter's error callback stays
        // silent.
        Assert.Empty(f.Errors);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error when connecting " + platform + " to account: ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_social_connect_whose_request_fails_shows_nothing_and_frees_the_guard(string platform)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        var social = f.Social(platform);
        var token = social.Issue("p-700", "Ana");
        // Comes after the player is created, because that login needs a backend that answers.
        f.TakeBackendDown();

        social.StartConnect(f.OnError);
        social.PickAccount(token, "p-700", "Ana");
        // Run rethrows a task's exception, so getting past this line also shows that the social
        // flow handles the failed request itself.
        f.Run(Login.pendingSocialFlow!);

        Assert.False(Login.loggingIn);
        Assert.Empty(f.Live<AbstractDialog>());
        Assert.Empty(f.Errors);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Connecting " + platform + " to account failed: ", StringComparison.Ordinal));
        f.AssertNoSecretInLog(token);
    }

    [Fact]
    public void A_connected_email_is_confirmed_returns_true_and_the_address_then_logs_in()
    {
        using var f = new LoginFixture();
        var player = f.CreateAnonymousPlayer();
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);

        // The task is kept rather than run at once, because the confirmation has to be answered
        // while the connect is still in progress.
        var connect = Login.ConnectEmail("mail@korvali.example", Password);
        var confirmation = f.Answer<Dialog>();

        Assert.True(f.Run(connect));
        Assert.Equal("Email account connected!", confirmation.dialogText.Text);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);

        // On a new UUID only the address and password can lead back to the same player.
        UUID.uuid = Guid.NewGuid().ToString("D");
        f.Run(Login.LoginWithPassword("mail@korvali.example", Password, f.OnError));
        Assert.Empty(f.Errors);
        Assert.Equal(player.id_user, Accounts.activeAccount!.id_user);
        f.AssertNoSecretInLog(Password);
    }

    /// <summary>
    /// Each row spoils one field and keeps the other acceptable: a malformed address with the
    /// normal password, then a well-formed address with a three-character password.
    /// </summary>
    public static TheoryData<string, string, string> EmailRefusals => new()
    {
        { "not an address", Password, "invalid_email" },
        // Not hex letters: a short secret made of them turns up inside logged UUIDs by chance.
        { "short@korvali.example", "qz!", "password_too_short" },
    };

    [Theory]
    [MemberData(nameof(EmailRefusals))]
    public void A_refused_email_connect_shows_the_translated_backend_error_and_returns_false(string email, string password, string errorKey)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);

        var connect = Login.ConnectEmail(email, password);
        var error = f.Answer<ErrorDialog>();

        Assert.False(f.Run(connect));
        Assert.Equal("Continue with Email", error.headerText.Text);
        Assert.Equal(LoginFixture.Translate(errorKey), error.dialogText.Text);
        Assert.Equal(ScreenType.ConnectAccount, ScreenManager.currentScreen!.screenType);
        // The log carries the raw error key, while the dialog above shows its translation.
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Error connecting to email: " + errorKey);
        f.AssertNoSecretInLog(password);
    }

    [Theory]
    [InlineData("keeper@")]
    [InlineData("keeper korvali.example")]
    [InlineData("Keeper <keeper@korvali.example>")]
    public void An_email_connect_with_no_mail_address_says_so_and_sends_nothing(string email)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);
        var sent = f.Backend.Sent.Count;

        var connect = Login.ConnectEmail(email, Password);
        var error = f.Answer<ErrorDialog>();

        Assert.False(f.Run(connect));
        Assert.Equal("Continue with Email", error.headerText.Text);
        Assert.Equal(LoginFixture.Translate("invalid_email"), error.dialogText.Text);
        Assert.Equal(sent, f.Backend.Sent.Count);
        Assert.Equal(ScreenType.ConnectAccount, ScreenManager.currentScreen!.screenType);
    }

    [Fact]
    public void An_email_connect_whose_request_fails_fails_its_task()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        f.TakeBackendDown();

        var connect = Login.ConnectEmail("mail@korvali.example", Password);

        // Run unwraps the task with GetResult, so the HttpRequestException arrives itself and not
        // inside an AggregateException, as the exact type check of Assert.Throws requires.
        Assert.Throws<HttpRequestException>(() => f.Run(connect));
        Assert.Empty(f.Live<AbstractDialog>());
        f.AssertNoSecretInLog(Password);
    }
}
