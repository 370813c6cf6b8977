using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using App.Tests.Game;
using App.Web;
using Microsoft.Extensions.Logging;
using Modules;
using Modules.GraphQL;

namespace App.Tests.LoginFlows;

/// <summary>The anonymous and e-mail logins and the hand-over to the game, against the real
/// stand-in backend.</summary>
public sealed class AccountLoginTests
{
    private const string Password = "correct-horse-9";

    [Fact]
    public void A_new_anonymous_account_is_saved_active_adopts_its_uuid_and_token_and_opens_the_game_page_as_a_registration()
    {
        using var f = new LoginFixture();
        // Read before the login, because a successful login replaces UUID.uuid with the account's
        // own; the request must still carry the old one.
        var installUuid = UUID.uuid;
        // Plants a cookie for the backend's address, so that the missing Cookie header on a later
        // request proves the jar was emptied.
        Cookies.cookies.Add(new Uri(f.Backend.Settings.webURL + "/"), new System.Net.Cookie("before_login", "1"));

        f.Run(Login.LoginWithAnonymousAccount(f.OnError));

        Assert.Empty(f.Errors);
        Assert.False(Login.loggingIn);
        var sent = f.Backend.Last;
        Assert.EndsWith("/api/createUser", sent.Uri.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal(installUuid, sent.Json.GetProperty("uuid").GetString());
        Assert.Equal("en", sent.Json.GetProperty("language").GetString());
        Assert.Equal(LoginFixture.TermsTime, sent.Json.GetProperty("accept_vop").GetInt64());

        // Saved on the device: a fresh store read from the file finds it active.
        var account = Accounts.activeAccount!;
        // Forget drops the loaded accounts, so the next read of activeAccount has to come from the
        // file.
        Accounts.Forget();
        var reloaded = Accounts.activeAccount!;
        Assert.Equal(account.id_user, reloaded.id_user);
        Assert.True(reloaded.music);
        Assert.True(reloaded.notification);
        Assert.Equal(reloaded.uuid, UUID.uuid);

        // The token went to the page (as a new registration) and to the client, with a fresh jar.
        var game = Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.True(GameScreen.creatingAccount);
        Assert.False(string.IsNullOrEmpty(GameScreen.accessToken));
        // A new account's address ends in "/registration=true"; the e-mail login below expects the
        // same address without that ending.
        Assert.Equal(GameFixture.Urls.setAccessTokenURL + GameScreen.accessToken + "/registration=true", f.Game.View.LoadedUrls[^1]);
        Assert.Same(game, ScreenManager.gameScreen);
        Assert.Equal([true], f.Push.Updates);
        // This call is made only for its headers: they show that the client took over the new
        // token and sends no old cookie.
        f.Run(ServerApi.StartVideoRequest());
        Assert.Equal("Bearer " + GameScreen.accessToken, f.Backend.Last.Headers["Authorization"]);
        Assert.False(f.Backend.Last.Headers.ContainsKey("Cookie"), "the jar was not emptied");

        // Other messages are filtered out, so this checks the order of these two and that each was
        // logged once.
        Assert.Equal(
            ["Anonymous Login started", "Creating new account"],
            f.Capture.Messages.Where(m => m is "Anonymous Login started" or "Creating new account"));
        // The answer goes out in pieces of at most 256 characters; put together, its token is masked.
        var messages = f.Capture.Messages.ToList();
        var start = messages.FindIndex(m => m.StartsWith("LoginResponse: ", StringComparison.Ordinal));
        // A message of exactly 256 characters means that the next one continues it, and the first
        // shorter one ends the answer. Lengths of 256, 256 and 90 would give three pieces.
        var pieces = messages.Skip(start).TakeWhile((m, i) => i == 0 || messages[start + i - 1].Length == 256).ToArray();
        Assert.True(pieces.Length > 1, "the answer fits one piece: " + pieces[0]);
        Assert.All(pieces, p => Assert.True(p.Length <= 256));
        // The pieces are joined first, because a cut may fall in the middle of the masked field.
        Assert.Contains("\"access_token\":\"" + LogMask.Text + "\"", string.Concat(pieces), StringComparison.Ordinal);
        Assert.Contains(f.Capture.Messages, m => m == "Saving new account on device");
        Assert.Contains(f.Capture.Messages, m => m == "Replacing screen for Game screen");
        f.AssertNoSecretInLog(GameScreen.accessToken);
    }

    /// <summary>
    /// Columns are the situation, the group in the referrer data and the group expected in the
    /// request. Null stands for no referrer data at all and -1 for data without a group; 0 is a
    /// real group and must be sent.
    /// </summary>
    public static TheoryData<string, int?, long?> Groups => new()
    {
        { "no referrer data", null, null },
        { "the campaign named no group", -1, null },
        { "group 0", 0, 0 },
        { "group 12", 12, 12 },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void The_new_account_gets_the_group_of_the_referrer_data(string situation, int? groupId, long? sentGroup)
    {
        using var f = new LoginFixture();
        LoginServices.attribution = new FixedAttribution(groupId is { } id ? new ReferrerData { groupId = id } : null);

        f.Run(Login.LoginWithAnonymousAccount(f.OnError));

        var body = f.Backend.Sent.Single(r => r.Uri.AbsolutePath.EndsWith("/api/createUser", StringComparison.Ordinal)).Json;
        // The field must be absent, not null or -1, when there is no group to send.
        Assert.True(body.TryGetProperty("id_group", out var group) == sentGroup.HasValue, situation);
        if (sentGroup is { } expected) Assert.Equal(expected, group.GetInt64());
        // The saved account holds 0 both for no group and for group 0, so only the request body
        // above tells the two apart.
        Assert.Equal(sentGroup ?? 0, Accounts.activeAccount!.id_group);
    }

    /// <summary>
    /// The backend code is not simply the first part of the language name: pt_BR becomes br, while
    /// de stays as it is.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", "br")]
    [InlineData("de", "de")]
    public void The_anonymous_login_sends_the_backend_code_of_the_current_language(string language, string expected)
    {
        using var f = new LoginFixture();
        Modules.Localization.Localization.SetLanguage(language);

        Assert.Equal(expected, Login.GetSystemLangCode());
        f.Run(Login.LoginWithAnonymousAccount(f.OnError));
        Assert.Equal(expected, f.Backend.Last.Json.GetProperty("language").GetString());
    }

    [Fact]
    public void An_email_login_takes_over_the_account_and_logging_in_again_keeps_one_saved_account()
    {
        using var f = new LoginFixture();
        var first = f.CreateAnonymousPlayer();
        // Linking an address to the anonymous account makes the password login below return that
        // same account, so its id and uuid can be compared.
        f.LinkEmail("keeper@korvali.example", Password);
        // Creating the player may already have cleared the storage, so the two logins are counted
        // from here.
        var clearedBefore = f.Game.View.ClearLocalStorageCount;

        for (var round = 0; round < 2; round++)
        {
            // A random uuid in each round makes sure that the match with first.uuid below comes
            // from the login and not from a value left over.
            UUID.uuid = Guid.NewGuid().ToString("D");
            f.Run(Login.LoginWithPassword("keeper@korvali.example", Password, f.OnError));
            Assert.Empty(f.Errors);
        }

        // The account is matched to the saved one and updated; adding it again would give a count
        // of 2 or 3.
        Assert.Equal(1, Accounts.count);
        Assert.Equal(first.id_user, Accounts.activeAccount!.id_user);
        Assert.Equal("keeper@korvali.example", Accounts.activeAccount.email);
        Assert.Equal(first.uuid, UUID.uuid);
        Assert.False(GameScreen.creatingAccount);
        // The game screen that was already there is reused: its storage emptied, the new token loaded.
        Assert.Single(f.Game.Views);
        Assert.Equal(clearedBefore + 2, f.Game.View.ClearLocalStorageCount);
        Assert.Equal(GameFixture.Urls.setAccessTokenURL + GameScreen.accessToken, f.Game.View.LoadedUrls[^1]);
        Assert.Contains(f.Capture.Messages, m => m == "E-mail/password Login started");
        Assert.Contains(f.Capture.Messages, m => m == "Logging into existing account");
        f.AssertNoSecretInLog(Password, first.access_token, GameScreen.accessToken);
    }

    /// <summary>
    /// A wrong password and an unknown address must look the same to the player, so both rows lead
    /// to the same error.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLogins => new()
    {
        { "wrong password", "keeper@korvali.example", "not-the-password" },
        { "unknown address", "nobody@korvali.example", Password },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public void A_refused_email_login_reports_a_wrong_address_or_password_and_leaves_the_saved_accounts_alone(string situation, string email, string password)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        f.LinkEmail("keeper@korvali.example", Password);
        var saved = File.ReadAllBytes(f.AccountsFile);
        var uuid = UUID.uuid;
        var token = GameScreen.accessToken;

        f.Run(Login.LoginWithPassword(email, password, f.OnError));

        Assert.Equal([LoginFixture.Translate("email_login_refused")], f.Errors);
        Assert.False(Login.loggingIn, situation);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.Equal(uuid, UUID.uuid);
        Assert.Equal(token, GameScreen.accessToken);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to log in to account - enter_fail");
        f.AssertNoSecretInLog(password, Password);
    }

    [Theory]
    [InlineData("", Password)]
    [InlineData("keeper@korvali.example", "")]
    public void An_email_login_without_address_or_password_reports_bad_login_and_sends_nothing(string email, string password)
    {
        using var f = new LoginFixture();

        f.Run(Login.LoginWithPassword(email, password, f.OnError));

        Assert.Equal([LoginFixture.Translate("bad-login")], f.Errors);
        // The check happens before any request. No player was created in this test, so the list of
        // sent requests must be completely empty.
        Assert.Empty(f.Backend.Sent);
        Assert.False(Login.loggingIn);
        Assert.Contains(f.Capture.Messages, m => m == "Failed to log in - e-mail or password not present");
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("keeper@")]
    [InlineData("Keeper <keeper@korvali.example>")]
    public void An_email_login_with_no_mail_address_reports_invalid_email_and_sends_nothing(string email)
    {
        using var f = new LoginFixture();

        f.Run(Login.LoginWithPassword(email, Password, f.OnError));

        Assert.Equal([LoginFixture.Translate("invalid_email")], f.Errors);
        Assert.Empty(f.Backend.Sent);
        Assert.False(Login.loggingIn);
        f.AssertNoSecretInLog(Password);
    }

    /// <summary>
    /// Columns are the flow, the key of the error the player sees and the exact log line. The cause
    /// is the same, but each flow reports it with its own key.
    /// </summary>
    public static TheoryData<string, string, string> Outages => new()
    {
        { "anonymous", "create_fail", "Failed to create new account - connection error" },
        { "e-mail", "enter_fail", "Failed to log in to account - connection error" },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void With_the_backend_down_the_player_sees_connection_lost_once_then_the_login_error(string flow, string errorKey, string logLine)
    {
        using var f = new LoginFixture();
        // The player has to be created while the backend still answers; only then can the outage
        // be shown to leave a saved account alone.
        f.CreateAnonymousPlayer();
        var saved = File.ReadAllBytes(f.AccountsFile);
        f.TakeBackendDown();

        var login = flow == "anonymous" ? Login.LoginWithAnonymousAccount(f.OnError) : Login.LoginWithPassword("keeper@korvali.example", Password, f.OnError);
        // The login is started but not yet run to its end, because the connection dialog must be
        // answered while the task is still pending.
        var dialog = f.Answer<ConnectionLost>();
        f.Run(login);

        Assert.Equal("Ok", dialog.firstButton.Text);
        Assert.Equal([LoginFixture.Translate(errorKey)], f.Errors);
        // One failed call must be logged once, so the outage is not reported again on its way up
        // to the login.
        Assert.Equal(1, f.Capture.Lines.Count(l => l.Message.StartsWith("Error executing task: ", StringComparison.Ordinal)));
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == logLine);
        // A further second passes to show that no second dialog follows the answered one.
        f.Host.StepFor(1000);
        Assert.Empty(f.Live<ConnectionLost>());
        Assert.False(Login.loggingIn);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        f.AssertNoSecretInLog(Password);
    }

    /// <summary>
    /// Each row is a body that arrives but cannot be used, with the reason logged for it. The token
    /// is checked before the uuid, an error field counts even when its text is empty, and a JSON
    /// null is treated like no answer.
    /// </summary>
    [Theory]
    [InlineData("{}", "answer without access token")]
    [InlineData("{\"access_token\":\"t-1\",\"id_user\":\"9\"}", "answer without uuid")]
    [InlineData("{\"error\":\"\"}", "")]
    [InlineData("null", "connection error")]
    public void A_login_answer_that_cannot_be_played_with_is_reported_as_enter_fail_and_saves_nothing(string body, string reason)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        var saved = File.ReadAllBytes(f.AccountsFile);
        var uuid = UUID.uuid;
        var token = GameScreen.accessToken;
        // Set only after the player exists, since creating one needs the backend's normal answers.
        f.AnswerEveryCallWith(body);

        f.Run(Login.LoginWithPassword("keeper@korvali.example", Password, f.OnError));

        Assert.Equal([LoginFixture.Translate("enter_fail")], f.Errors);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to log in to account - " + reason);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.Equal(uuid, UUID.uuid);
        // The second row does contain a token, so this also shows that a token is not adopted
        // before the whole answer has been accepted.
        Assert.Equal(token, GameScreen.accessToken);
        Assert.False(Login.loggingIn);
    }

    [Fact]
    public void A_second_login_while_one_runs_is_ignored_without_a_message()
    {
        using var f = new LoginFixture();
        var secondErrors = new List<string?>();

        // Nothing is awaited between the three calls, so the first login must mark itself as
        // running before it hands back its task.
        var first = Login.LoginWithAnonymousAccount(f.OnError);
        var second = Login.LoginWithPassword("keeper@korvali.example", Password, secondErrors.Add);
        var third = Login.LoginWithAnonymousAccount(secondErrors.Add);
        f.Run(first);

        // Ignored calls return tasks that complete normally, so a caller awaiting one neither
        // hangs nor gets an exception, and its error callback stays unused.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(third.IsCompletedSuccessfully);
        Assert.Empty(secondErrors);
        Assert.Single(f.Backend.Sent);
        Assert.Equal(1, Accounts.count);
    }
}
