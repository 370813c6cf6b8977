/*
 * Drives the Facebook and Google paths of Login through SDK doubles and a backend that accepts
 * only issued tokens, with SocialSignIn letting one theory body serve both platforms. The usual
 * path is to issue a token, start a login or connect, pick an account in the double, then run
 * Login.pendingSocialFlow to its end. PickAccount must come before that run, because it returns
 * only when a new flow task has replaced the earlier one. Outcomes are read from the static state
 * of Login, Accounts and ScreenManager, and from the errors, requests and log lines the fixture
 * collects.
 */
using App.AccountStore;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using Microsoft.Extensions.Logging;
using Modules;
using Modules.GraphQL;

namespace App.Tests.LoginFlows;

/// <summary>Facebook and Google logins through test doubles of the vendor SDKs, with tokens the
/// stand-in backend checks.</summary>
public sealed class SocialLoginTests
{
    /// <summary>
    /// The spelling matters: SocialSignIn compares the name with "Facebook" and takes any other
    /// text for Google, so a misspelt entry would quietly run the Google path.
    /// </summary>
    public static TheoryData<string> Platforms => new() { "Facebook", "Google" };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_sign_in_the_backend_accepts_logs_in_as_that_player_and_the_same_player_again_keeps_one_account(string platform)
    {
        using var f = new LoginFixture();
        var social = f.Social(platform);
        // Issuing registers the pair of provider and token with the backend's verifier, so it has
        // to happen before the account is picked. A token issued for Facebook would not pass as a
        // Google one.
        var token = social.Issue("p-100", "Fay");

        social.StartLogin(f.OnError);
        social.PickAccount(token, "p-100", "Fay");
        f.Run(Login.pendingSocialFlow!);

        Assert.Empty(f.Errors);
        Assert.False(Login.loggingIn);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        var account = Accounts.activeAccount!;
        Assert.Equal("Fay", account.name);
        // Last picks the newest login request, and its JSON shows which member carried the token:
        // fb_access_token for Facebook, google_auth_token for Google.
        var login = f.Backend.Sent.Last(r => r.Uri.AbsolutePath.EndsWith("/api/login", StringComparison.Ordinal)).Json;
        Assert.Equal(platform.ToLowerInvariant(), login.GetProperty("loginType").GetString());
        Assert.Equal(token, login.GetProperty(social.TokenMember).GetString());
        Assert.Contains(f.Capture.Messages, m => m == social.LoginDoneLine);
        Assert.Equal([true], f.Push.Updates);

        // A second sign-in with the same player: the same saved account, one sign-in started each time.
        var secondToken = social.Issue("p-100", "Fay");
        // The finished task of the first login is still in Login.pendingSocialFlow here.
        // PickAccount compares references, so the run below gets the second flow and not the one
        // already completed.
        social.StartLogin(f.OnError);
        social.PickAccount(secondToken, "p-100", "Fay");
        f.Run(Login.pendingSocialFlow!);
        Assert.Equal(1, Accounts.count);
        Assert.Equal(account.id_user, Accounts.activeAccount!.id_user);
        Assert.Equal(2, social.SignInsStarted);

        // The log of both sign-ins is searched for both platform tokens, the auth code that is
        // built from the first token, and the access token the game now holds.
        f.AssertNoSecretInLog(token, secondToken, "auth-code-" + token, GameScreen.accessToken);
        if (social.IsFacebook)
        {
            // Two sign-ins have logged this line, so Last reads the newer one. The player id stays
            // readable while both tokens appear as the mask text.
            var data = f.Capture.Messages.Last(m => m.StartsWith("FacebookLoginData: ", StringComparison.Ordinal));
            Assert.Contains("\"userId\":\"p-100\"", data, StringComparison.Ordinal);
            Assert.Contains("\"accessToken\":\"" + LogMask.Text + "\"", data, StringComparison.Ordinal);
            Assert.Contains("\"authToken\":\"" + LogMask.Text + "\"", data, StringComparison.Ordinal);
        }
        else
        {
            // The matching messages are joined before the search, so a masked member is found
            // whichever of them holds it.
            var user = string.Concat(f.Capture.Messages.Where(m => m.StartsWith("GoogleSignIn user: ", StringComparison.Ordinal)));
            Assert.Contains("\"IdToken\":\"" + LogMask.Text + "\"", user, StringComparison.Ordinal);
            Assert.Contains("\"AuthCode\":\"" + LogMask.Text + "\"", user, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The forged token has the look of an issued one, such as "Facebook-token-forged", but was
    /// never registered, so the verifier returns null and the login ends in enter_fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_token_the_backend_refuses_reports_enter_fail_and_keeps_the_saved_accounts(string platform)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        // Taken after the anonymous player is saved and before the sign-in starts, so comparing
        // the bytes later shows whether the refused login changed the accounts file.
        var saved = File.ReadAllBytes(f.AccountsFile);
        var social = f.Social(platform);

        social.StartLogin(f.OnError);
        social.PickAccount(platform + "-token-forged", "p-1", "Mallory");
        f.Run(Login.pendingSocialFlow!);

        Assert.Equal([LoginFixture.Translate("enter_fail")], f.Errors);
        Assert.False(Login.loggingIn);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to log in to account - enter_fail");
        f.AssertNoSecretInLog(platform + "-token-forged");
    }

    /// <summary>
    /// The flag is true for a sign-in the player cancels and false for one that fails with a
    /// network error.
    /// </summary>
    public static TheoryData<string, bool> Interruptions => new()
    {
        { "Facebook", true },
        { "Facebook", false },
        { "Google", true },
        { "Google", false },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_cancelled_sign_in_shows_nothing_a_failed_one_reports_enter_fail_and_the_next_tap_works(string platform, bool cancelled)
    {
        using var f = new LoginFixture();
        var social = f.Social(platform);

        social.StartLogin(f.OnError);
        if (cancelled) social.Cancel();
        else social.Fail();
        // An interrupted sign-in gets no as far as a request, so there is no flow task to run; the
        // release of Login.loggingIn marks the end instead.
        f.Until(() => !Login.loggingIn, "the guard to be released");

        // The callback runs once in both cases. Cancelling passes null, which is still one entry
        // in the list, and a failure passes the translated enter_fail.
        Assert.Equal([cancelled ? null : LoginFixture.Translate("enter_fail")], f.Errors);
        Assert.Empty(f.Live<AbstractDialog>());
        Assert.Empty(f.Backend.Sent);
        var prefix = social.IsFacebook ? "Facebook Login failed - " : "GoogleSignIn sign in failed - ";
        var line = Assert.Single(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(prefix, StringComparison.Ordinal)).Message;
        if (cancelled) Assert.Equal(prefix + "operation canceled", line);
        else Assert.Contains("network unreachable", line, StringComparison.Ordinal);
        // Only the Google double fails with an exception object, so its log line has the exception
        // message followed by a stack trace. Facebook's failure is a plain string.
        if (!cancelled && !social.IsFacebook)
            Assert.StartsWith(prefix + "EXCEPTION network unreachable\n\nSTACK TRACE ", line, StringComparison.Ordinal);

        var token = social.Issue("p-7", "Nia");
        social.StartLogin(f.OnError);
        social.PickAccount(token, "p-7", "Nia");
        f.Run(Login.pendingSocialFlow!);
        // The count includes the interrupted attempt: one start before it and one after, which
        // shows that the guard let the second tap through.
        Assert.Equal(2, social.SignInsStarted);
        Assert.Equal("Nia", Accounts.activeAccount!.name);
    }

    /// <summary>
    /// The flag chooses which action is tapped first: true for connecting a platform to the current
    /// player, false for logging in.
    /// </summary>
    public static TheoryData<string, bool> Taps => new()
    {
        { "Facebook", false },
        { "Facebook", true },
        { "Google", false },
        { "Google", true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tapping_twice_quickly_starts_one_sign_in_and_one_request(string platform, bool connect)
    {
        using var f = new LoginFixture();
        if (connect) f.CreateAnonymousPlayer();
        var social = f.Social(platform);
        var token = social.Issue("p-2", "Ode");
        var secondTap = new List<string?>();
        // Creating the anonymous player may already have sent requests, so the final check skips
        // that many and counts only what the taps caused.
        var sentBefore = f.Backend.Sent.Count;

        // Both branches follow the first tap with one of the same kind and one of the other kind,
        // because login and connect have to hold each other off as well as themselves.
        if (connect)
        {
            social.StartConnect(f.OnError);
            social.StartConnect(secondTap.Add);
            social.StartLogin(secondTap.Add);
        }
        else
        {
            social.StartLogin(f.OnError);
            social.StartLogin(secondTap.Add);
            social.StartConnect(secondTap.Add);
        }
        social.PickAccount(token, "p-2", "Ode");
        // Connecting raises a Dialog that has to be answered before the flow can run to its end; a
        // plain login has no such step here.
        if (connect) f.Answer<Dialog>();
        f.Run(Login.pendingSocialFlow!);

        Assert.Equal(1, social.SignInsStarted);
        // An ignored tap gets no callback at all, not even the null that reports a cancelled
        // sign-in.
        Assert.Empty(secondTap);
        Assert.Empty(f.Errors);
        Assert.Single(f.Backend.Sent.Skip(sentBefore));
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void When_the_sdk_cannot_start_the_player_gets_enter_fail_and_the_next_start_signs_in_once(string platform)
    {
        using var f = new LoginFixture();
        var social = f.Social(platform);
        // Each platform is stopped before its account picker in its own way: Facebook by a failing
        // SDK initialisation, Google by a missing consent.
        if (social.IsFacebook) f.Facebook.FailInit = true;
        else Consent.consent = null;

        social.StartLogin(f.OnError);

        Assert.Equal([LoginFixture.Translate("enter_fail")], f.Errors);
        Assert.False(Login.loggingIn);
        Assert.Equal(0, social.SignInsStarted);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == (social.IsFacebook
            ? "Facebook Login failed - Failed to initialize Facebook SDK"
            : "GoogleSignIn init failed - Consent not valid"));

        // Both obstacles are removed whichever platform runs, so the second start can reach the
        // picker.
        f.Facebook.FailInit = false;
        Consent.consent = new Consent { tosReleaseTime = LoginFixture.TermsTime };
        var token = social.Issue("p-3", "Ivo");
        social.StartLogin(f.OnError);
        social.PickAccount(token, "p-3", "Ivo");
        f.Run(Login.pendingSocialFlow!);

        // The handlers of the failed start did not stay behind to sign in or log in a second time.
        Assert.Equal(1, social.SignInsStarted);
        Assert.Single(f.Backend.Sent);
        // The one error is still that of the failed start. A handler left over from it would show
        // up as a second error, request or sign-in.
        Assert.Single(f.Errors);
        Assert.Equal("Ivo", Accounts.activeAccount!.name);
    }

    [Fact]
    public void A_start_report_from_another_service_is_refused_and_starts_no_sign_in()
    {
        using var f = new LoginFixture();
        // Holding the initialisation keeps the login waiting for its start report, so the test can
        // raise initDone itself with a sender of its choice.
        f.Facebook.HoldInit = true;
        Login.LoginWithFacebook(f.OnError);
        Assert.True(Login.loggingIn);

        // The report claims success and has an empty error text, so the sender's type is the only
        // thing that can make Login refuse it.
        FacebookSDK.instance.initDone!.Invoke(new GoogleSignIn(), true, "");

        Assert.Equal([LoginFixture.Translate("enter_fail")], f.Errors);
        Assert.False(Login.loggingIn);
        Assert.Equal(0, f.Facebook.LoginCalls);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Facebook Login failed - Invalid sender 'Modules.GoogleSignIn'");
        // The start handler took itself off: a late real start report signs nobody in.
        Assert.DoesNotContain(FacebookSDK.instance.initDone?.GetInvocationList() ?? [], d => d.Method.DeclaringType == typeof(Login));
    }
}
