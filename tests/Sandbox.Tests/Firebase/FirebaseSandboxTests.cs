using System.Text;
using System.Text.Json;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules;
using Modules.Firebase;
using Sandbox.Behaviour;
using Sandbox.Firebase;

namespace Sandbox.Tests.Firebase;

public sealed class FirebaseSandboxTests : IDisposable
{
    private readonly FirebaseSandboxFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Builds a three-part token whose header and signature are constants; only the middle part
    /// varies with subject and name. Trimming '=' and swapping '+' and '/' turns ordinary Base64
    /// into the URL-safe form that tokens use.
    /// </summary>
    private static string Jwt(string subject, string name) =>
        "eyJhbGciOiJFUzI1NiJ9." + Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { sub = subject, name })))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".c2ln";

    /// <summary>
    /// Steps the host until the sign-in task ends, then takes the one recorded result. SignIns has
    /// to be empty on entry, because Assert.Single fails on a leftover; clearing it at the end
    /// keeps that true for the next call. The success check comes first, so a failure shows its
    /// exception instead of a null user.
    /// </summary>
    private FirebaseUser SignIn(FirebaseService firebase, Func<Task> signIn)
    {
        app.Host.Run(signIn());
        var (success, user, exception) = Assert.Single(app.SignIns);
        Assert.True(success, exception?.ToString());
        app.SignIns.Clear();
        return user!;
    }

    [Fact]
    public void The_signed_in_user_is_kept_between_runs_until_signed_out()
    {
        var firebase = app.Run();
        var anonymous = SignIn(firebase, firebase.SignInAnonymous);

        // No sign-in happens in this run, so the user can only come from what the first run
        // stored.
        var nextRun = app.Run();
        Assert.True(nextRun.signedIn);
        Assert.Equal(anonymous, nextRun.currentUser);
        // The restored user is there at once, but the token may need some frames, so it is waited
        // for with a limit.
        Assert.True(app.Host.StepUntil(() => nextRun.idToken.Length > 0, 60));
        // Signing out must also drop the stored user, or the third run would restore it again.
        nextRun.SignOut();

        var third = app.Run();
        Assert.False(third.signedIn);
        Assert.Null(third.currentUser);
    }

    /// <summary>
    /// The rows get gradually closer to a valid record: no JSON at all, a record of another kind,
    /// the right kind with a null uid, and a uid whose other fields are null. All must end as "no
    /// user" without failing the start.
    /// </summary>
    [Theory]
    [InlineData("not a stored record at all")]
    [InlineData("{\"format\":2,\"kind\":\"consent\",\"record\":{}}")]
    [InlineData("{\"format\":2,\"kind\":\"firebase-sandbox-session\",\"record\":{\"uid\":null}}")]
    [InlineData("{\"format\":2,\"kind\":\"firebase-sandbox-session\",\"record\":{\"uid\":\"u-1\",\"displayName\":null,\"providerId\":null}}")]
    public void A_garbage_user_file_is_logged_and_treated_as_no_user(string content)
    {
        app.Run();
        Directory.CreateDirectory(Path.GetDirectoryName(app.StoredFile)!);
        File.WriteAllText(app.StoredFile, content);
        // Capturing begins after the first run, so only what the second start logs is examined.
        using var log = LogCapture.Start();

        var firebase = app.Run();

        // One entry is expected although Run was called twice, so Inits has to hold the latest
        // start only.
        Assert.Equal([(true, "")], app.Inits);
        Assert.False(firebase.signedIn);
        Assert.Null(firebase.currentUser);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error && line.Message.Contains(app.StoredFile, StringComparison.Ordinal));
    }

    [Fact]
    public void Anonymous_users_are_new_each_time_and_credential_users_stable_per_provider_and_subject()
    {
        var firebase = app.Run();
        var first = SignIn(firebase, firebase.SignInAnonymous);
        firebase.SignOut();
        var second = SignIn(firebase, firebase.SignInAnonymous);
        firebase.SignOut();
        var facebook = SignIn(firebase, () => firebase.SignInFacebook(Jwt("100090000000001", "Ana Ribeiro")));
        firebase.SignOut();
        var facebookAgain = SignIn(firebase, () => firebase.SignInFacebook(Jwt("100090000000001", "Ana Ribeiro")));
        firebase.SignOut();
        // The auth code is the same text as the Facebook subject above. A different UserId
        // therefore shows that the provider takes part in forming the id, not just the subject.
        var playGames = SignIn(firebase, () => firebase.SignInGooglePlayGames(new PlayerSocialInfo { serverAuthCode = "100090000000001" }));

        Assert.True(first.IsAnonymous);
        Assert.NotEqual(first.UserId, second.UserId);
        // The whole user is compared, so the display name must have been read from the token's
        // payload and no further field may differ from its default.
        Assert.Equal(new FirebaseUser { UserId = facebook.UserId, DisplayName = "Ana Ribeiro", ProviderId = "facebook.com" }, facebook);
        Assert.Equal(facebook, facebookAgain);
        Assert.NotEqual(facebook.UserId, playGames.UserId);
        Assert.All(new[] { first, second, facebook, playGames }, user => Assert.Equal(28, user.UserId.Length));
    }

    [Fact]
    public void The_id_token_is_one_the_backend_accepts_for_the_signed_in_user()
    {
        var firebase = app.Run();
        var user = SignIn(firebase, firebase.SignInAnonymous);
        // The token goes through a verifier set up as the backend's, so signing and checking are
        // tested against one another and not just the token's shape.
        using var verifier = FirebaseSandboxFixture.ShippedVerifier();

        Assert.Equal(user.UserId, verifier.Verify(firebase.idToken, out var reason));
        Assert.Equal("", reason);
        // The payload is URL-safe Base64 without padding, which Convert does not accept, so both
        // are undone first. A length of 43 gives 43 % 4 = 3 and one '='; a length of 44 gives 4 -
        // 0 = 4, which the outer % 4 turns into none.
        var payload = firebase.idToken.Split('.')[1].Replace('-', '+').Replace('_', '/');
        using var claims = JsonDocument.Parse(Convert.FromBase64String(payload + new string('=', (4 - payload.Length % 4) % 4)));
        Assert.Equal("firebase", claims.RootElement.GetProperty("provider").GetString());
        Assert.Equal("korvali-sandbox", claims.RootElement.GetProperty("aud").GetString());
    }

    /// <summary>
    /// Status setting, failInit switch and the expected error. A known failing status is reported
    /// under its own name, while a failed init after "Available" and the unknown status "Brokenly"
    /// both come out as UnavailableOther.
    /// </summary>
    public static TheoryData<string, bool, string> StartFailures => new()
    {
        { "UnavailableMissing", false, "[Firebase] Could not resolve all dependencies: UnavailableMissing" },
        { "Available", true, "[Firebase] Could not resolve all dependencies: UnavailableOther" },
        { "Brokenly", false, "[Firebase] Could not resolve all dependencies: UnavailableOther" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void The_settings_can_fail_the_dependency_check(string status, bool failInit, string expected)
    {
        app.Run(settings =>
        {
            settings.dependencyStatus = status;
            settings.behaviour.failInit = failInit;
        });

        Assert.Equal([(false, expected)], app.Inits);
    }

    [Fact]
    public void Fail_mode_fails_every_sign_in_with_the_settings_message()
    {
        var firebase = app.Run(settings =>
        {
            settings.behaviour.mode = SandboxMode.Fail;
            settings.behaviour.failureMessage = "quota exceeded";
        });

        // Runs the task directly because the SignIn helper asserts success. The task itself must
        // not fault here; the failure arrives through the recorded result.
        app.Host.Run(firebase.SignInAnonymous());

        var (success, _, exception) = Assert.Single(app.SignIns);
        Assert.False(success);
        // The message sits one level down: the service hands over an AggregateException with
        // exactly one inner exception.
        Assert.Equal("quota exceeded", Assert.Single(Assert.IsType<AggregateException>(exception).InnerExceptions).Message);
        Assert.False(firebase.signedIn);
    }

    [Fact]
    public void A_delay_holds_every_answer_back_on_the_engine_clock()
    {
        var firebase = app.Run(settings => settings.behaviour.delayMs = 2000);
        // The start has already been answered when Run returns, so the delayed start is waited for
        // inside Run.
        Assert.Equal([(true, "")], app.Inits);

        var signIn = firebase.SignInAnonymous();
        // 1900 ms is just short of the 2000 ms delay, so an answer seen here would have ignored
        // the setting.
        app.Host.StepFor(1900);
        Assert.Empty(app.SignIns);
        app.Host.Run(signIn);

        Assert.True(Assert.Single(app.SignIns).Success);
        // The bound is 6000 ms: 2000 for the sign-in and twice 2000 that must have passed during
        // the start.
        Assert.True(app.Host.ManualClock.NowMs >= 2 * 2000 + 2000);
    }

    [Fact]
    public void Dynamic_links_from_the_settings_arrive_after_a_successful_start()
    {
        var received = new List<ReceivedDynamicLink>();
        var links = new DynamicLinksService();
        links.linkReceived += received.Add;
        // The links service is initialised in beforeStart so that it is listening before any link
        // can arrive. The second entry is due first, at 0 ms, but is no valid URL; it must neither
        // reach the listener nor hold up the valid one.
        app.Run(settings => settings.dynamicLinks =
        [
            new FirebaseSandboxLink { url = "https://korvali.page.link/invite?club=7", matchStrength = LinkMatchStrength.StrongMatch, afterMs = 500 },
            new FirebaseSandboxLink { url = "not a url", afterMs = 0 },
        ], beforeStart: () => links.Init(null));
        Assert.True(links.subscribed);

        Assert.Empty(received);
        // 600 ms passes the valid link's 500 ms mark.
        app.Host.StepFor(600);

        Assert.Equal([new ReceivedDynamicLink(new Uri("https://korvali.page.link/invite?club=7"), LinkMatchStrength.StrongMatch)], received);
        links.Dispose();
    }

    [Fact]
    public void A_link_delivered_before_anyone_listens_goes_to_the_first_listener()
    {
        var sandbox = new DynamicLinksSandbox();
        var link = new ReceivedDynamicLink(new Uri("https://korvali.page.link/open"), LinkMatchStrength.PerfectMatch);
        sandbox.Deliver(link);
        var received = new List<ReceivedDynamicLink>();

        // Both handlers add to one list, so a link handed to each of them would show up twice. The
        // single entry proves that the first subscription uses up the held link.
        sandbox.DynamicLinkReceived += (_, e) => received.Add(e.ReceivedDynamicLink);
        sandbox.DynamicLinkReceived += (_, e) => received.Add(e.ReceivedDynamicLink);

        Assert.Equal([link], received);
    }

    [Fact]
    public void Install_connects_firebase_and_its_dynamic_links_to_the_stand_in()
    {
        SandboxServices.Install(app.Host);

        var sandbox = Assert.IsType<FirebaseSandbox>(FirebaseService.api);
        Assert.Same(sandbox.DynamicLinks, DynamicLinksService.api);
        // These api fields are static and outlive the test, so they are cleared to keep the
        // installed objects from reaching other tests.
        FacebookSDK.api = null;
        GoogleSignIn.api = null;
    }
}
