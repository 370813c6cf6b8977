/*
 * Runs Player.Login end to end: identification, Firebase start and sign-in, then an authentication
 * query sent with the Firebase id token. The backend is a loopback HTTP server, while Firebase,
 * the device and the service starts are scripted doubles placed in static hooks by the
 * constructor. LogIn drives the headless host until loginDone is raised and returns that single
 * result. Tests change one double before calling it, to make a chosen step fail or take another
 * path.
 */
using System.Text.Json;
using Engine.Hosting;
using Engine.Logging;
using Modules.Attribution;
using Modules.Firebase;
using Modules.GraphQL;
using Modules.Tests.Firebase;
using Modules.Tests.GraphQL.Fixtures;
using Modules.Tests.Support;

namespace Modules.Tests.Player;

/// <summary>
/// Shares the collection of the other tests that touch static state, so that none of them swaps a
/// hook in the middle of a login.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayerTests : IDisposable
{
    private const string IdToken = "eyJ.firebase-id-token.sig";
    private const string UserAnswer =
        """{"data": {"authentication": {"user": {"device_token": "anon-1", "username": "", "country": "PT", "reg_platform": 4, "id_user": 31}}}}""";

    /// <summary>
    /// Carries the same id as device_token in UserAnswer, so the signed-in user and the returned
    /// record agree.
    /// </summary>
    private static readonly FirebaseUser Anonymous = new() { UserId = "anon-1", IsAnonymous = true, ProviderId = "firebase" };

    private readonly HeadlessHost host = new();
    private readonly ScriptedFirebase firebaseSdk = new();
    private readonly ScriptedServiceStarts starts = new();
    private readonly TestGameService gameService = new();
    private readonly LogCapture log = LogCapture.Start();
    private readonly List<(UserInfo? Info, bool Success, string Error)> logins = [];

    public PlayerTests()
    {
        FacebookSDK.Reset();
        AppsFlyer.Reset();
        FirebaseService.Reset();
        // Set after Reset and before any player logs in, so that the login meets the scripted SDK.
        FirebaseService.api = firebaseSdk;
        PlayerIdentification.device = new ScriptedPlayerDevice();
        PlayerIdentification.startService = starts.Start;
        // By default the game service does not sign in, which sends the login down the anonymous
        // Firebase path. A test that wants the social path calls Allow.
        starts.Fail(gameService, "no player");
        firebaseSdk.AnswerDependencies(DependencyStatus.Available);
        firebaseSdk.NextSignIn = () =>
        {
            // The double's current user has to be set here, since later steps such as a second
            // login or a logout look at it.
            firebaseSdk.CurrentUser = Anonymous;
            return Task.FromResult(Anonymous);
        };
        // The token task is completed up front, so the token step has no wait of its own.
        firebaseSdk.TokenAnswer.SetResult(IdToken);
    }

    public void Dispose()
    {
        PlayerIdentification.Reset();
        FirebaseService.Reset();
        FacebookSDK.Reset();
        AppsFlyer.Reset();
        log.Dispose();
        // The host goes last, after the static services and the log capture have been put back.
        host.Dispose();
    }

    private Modules.Player NewPlayer(string url)
    {
        var player = new Modules.Player(new GraphQLClient(url)) { gameService = gameService };
        // Every player made here reports into the same list, so a test that logs in twice must
        // clear it in between.
        player.loginDone += (info, success, error) => logins.Add((info, success, error));
        return player;
    }

    private (UserInfo? Info, bool Success, string Error) LogIn(Modules.Player player)
    {
        player.Login(new Consent());
        // The query goes over a real socket, so the number of frames is unknown; the time limit
        // turns a lost callback into a named failure instead of a hang.
        Assert.True(host.RunUntil(() => logins.Count > 0, TimeSpan.FromSeconds(20)), "no loginDone");
        // A few frames more give a wrongly repeated loginDone the chance to show up, which
        // Assert.Single would then catch.
        host.Step(3);
        return Assert.Single(logins);
    }

    private static string QueryOf(RecordedRequest request)
    {
        using var body = JsonDocument.Parse(request.Body);
        return body.RootElement.GetProperty("query").GetString()!;
    }

    [Fact]
    public void Login_identifies_signs_in_to_firebase_and_fetches_the_record_with_the_id_token()
    {
        var thread = Environment.CurrentManagedThreadId;
        var loginThread = 0;
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));
        var player = NewPlayer(server.Url);
        // Added before the login starts, to record which thread raises the event; it must be the
        // test thread that drives the host.
        player.loginDone += (_, _, _) => loginThread = Environment.CurrentManagedThreadId;

        var (info, success, error) = LogIn(player);

        Assert.Equal((true, ""), (success, error));
        // This compares by value with a new object, while the Assert.Same below requires the
        // player to keep the very instance it handed to loginDone.
        Assert.Equal(new UserInfo { device_token = "anon-1", username = "", country = "PT", reg_platform = 4, id_user = 31 }, info);
        Assert.True(player.loggedIn);
        Assert.Same(info, player.info);
        Assert.Same(FirebaseService.instance, player.firebase);
        Assert.Equal(thread, loginThread);
        var request = Assert.Single(server.Server.Requests);
        Assert.Equal("Bearer " + IdToken, request.Authorization);
        foreach (var line in new[]
                 {
                     "User.Login(Consent)", "PlayerIdentification done! Initializing Firebase",
                     "[Player] Initialized, current user: null", "Signed in through Firebase:  anon-1",
                 })
            Assert.True(log.Contains(line), line);
        // The token was sent in the Authorization header just checked, but it must not turn up in
        // any log line.
        Assert.DoesNotContain(log.Messages, line => line.Contains(IdToken, StringComparison.Ordinal));
    }

    [Fact]
    public void LoginUser_asks_for_authentication_with_exactly_the_two_arguments()
    {
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));

        // Calls the query step alone, without identification or Firebase, and lets the host run
        // the returned task to its end.
        var info = host.Run(NewPlayer(server.Url).LoginUser("uid-\"1\"", "Ann"));

        Assert.Equal(31, info?.id_user);
        // The whole text is compared, so spacing and field order count too. A quote inside an
        // argument must be escaped: uid-"1" travels as uid-\"1\", otherwise it would end the
        // GraphQL string early.
        Assert.Equal(
            "query { authentication (device_token: \"uid-\\\"1\\\"\", username: \"Ann\") { user  { device_token username country reg_platform id_user  }  } }",
            QueryOf(Assert.Single(server.Server.Requests)));
    }

    [Fact]
    public void A_graphql_error_answer_ends_the_login_with_its_message()
    {
        // GraphQL errors arrive with HTTP status 200, so the failure has to be recognised from the
        // body and not from the status.
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200,
            """{"data": null, "errors": [{"message": "Firebase ID token refused: token expired"}]}"""));
        var player = NewPlayer(server.Url);

        var (info, success, error) = LogIn(player);

        Assert.False(success);
        Assert.Null(info);
        Assert.StartsWith("Processing response failed!", error, StringComparison.Ordinal);
        Assert.Contains("Firebase ID token refused: token expired", error, StringComparison.Ordinal);
        Assert.False(player.loggedIn);
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_ends_the_login_as_a_failure()
    {
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(500, "down"));

        var (info, success, error) = LogIn(NewPlayer(server.Url));

        // With status 500 the caller gets a fixed message, and the response body "down" is not
        // passed on.
        Assert.Equal((null, false, "The backend did not answer the authentication query"), (info, success, error));
    }

    /// <summary>
    /// The first value picks the step to break in the switch below; the second is a fragment that
    /// the final error must contain.
    /// </summary>
    public static TheoryData<string, string> StepFailures => new()
    {
        { "identification", "Could not initialize PlayerIdentification: No Game Service found (did you forget to include Google Play Games?)" },
        { "firebase start", "Could not initialize Firebase: [Firebase] Could not resolve all dependencies: UnavailableMissing" },
        { "firebase sign-in", "sign-in refused" },
    };

    [Theory]
    [MemberData(nameof(StepFailures))]
    public void A_failing_step_before_the_backend_ends_the_login_with_its_message(string step, string expected)
    {
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));
        var player = NewPlayer(server.Url);
        switch (step)
        {
            case "identification":
                player.gameService = null;
                break;
            case "firebase start":
                // The constructor has already installed a working SDK, so the service is reset
                // before one with missing dependencies takes its place.
                FirebaseService.Reset();
                var unavailable = new ScriptedFirebase();
                unavailable.AnswerDependencies(DependencyStatus.UnavailableMissing);
                FirebaseService.api = unavailable;
                break;
            default:
                // The task fails before CurrentUser is set, so this is a refused sign-in with no
                // user left behind.
                firebaseSdk.NextSignIn = () => Task.FromException<FirebaseUser>(new FirebaseException(17020, "sign-in refused"));
                break;
        }

        var (info, success, error) = LogIn(player);

        Assert.Equal((null, false), (info, success));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // The server would have answered with a valid user, so an empty request list shows that
        // the login stopped before the backend.
        Assert.Empty(server.Server.Requests);
    }

    [Fact]
    public void A_failed_link_switches_to_a_social_sign_in_which_fails_here()
    {
        // Both lines are needed to reach the link attempt: the game service must sign in, and
        // Firebase must already hold an anonymous user to link it to.
        starts.Allow(gameService);
        firebaseSdk.CurrentUser = Anonymous;
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));

        var (_, success, error) = LogIn(NewPlayer(server.Url));

        Assert.True(log.Contains("[Player] Failed to sign in by linking account. Switching to Social sign in"));
        // The anonymous user is signed out before the social sign-in is tried; that attempt then
        // fails with playGamesMissing, which becomes the login's error.
        Assert.Contains("sign out", firebaseSdk.Calls);
        Assert.Equal((false, FirebaseService.playGamesMissing), (success, error));
    }

    [Fact]
    public void A_second_login_in_the_same_run_keeps_the_signed_in_firebase_user()
    {
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));
        var first = LogIn(NewPlayer(server.Url));
        // LogIn expects exactly one entry, so the first result has to go before the second login.
        logins.Clear();
        // Counted after the first login; an unchanged count later shows that the new player reused
        // the Firebase user held by the static service.
        var signIns = firebaseSdk.Calls.Count(call => call == "anonymous");

        var second = LogIn(NewPlayer(server.Url));

        Assert.Equal(first, second);
        Assert.True(second.Success, second.Error);
        Assert.Equal(signIns, firebaseSdk.Calls.Count(call => call == "anonymous"));
        // Only the sign-in is reused: the user record is fetched from the backend again.
        Assert.Equal(2, server.Server.Requests.Count);
    }

    [Fact]
    public void Logout_signs_out_of_firebase_only_when_it_has_a_user()
    {
        using var server = new LoopbackHttpServerOwner(LoopbackHttpServer.Answering(200, UserAnswer));
        var player = NewPlayer(server.Url);
        // No login has happened yet, so this call must leave Firebase alone.
        player.Logout();
        Assert.DoesNotContain("sign out", firebaseSdk.Calls);
        LogIn(player);

        player.Logout();

        Assert.Contains("sign out", firebaseSdk.Calls);
        Assert.False(FirebaseService.instance.signedIn);
        // Logout ends the Firebase session but leaves the player's own loggedIn flag as the login
        // set it.
        Assert.True(player.loggedIn);
    }
}
