/*
 * Runs FirebaseService.SignIn against a scripted SDK on a headless host and checks which route it
 * takes for a kept anonymous user, a kept full user, no user, and a repeated call. The constructor
 * resets the static service and brings it through its dependency check, so a test starts from a
 * prepared service. A test then sets the SDK's current user, starts the game service or leaves it
 * unstarted, runs the sign-in and reads signIns, the SDK's call list and the captured log.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Firebase;
using Modules.Tests.Support;

namespace Modules.Tests.Firebase;

/// <summary>The sign-in that prefers what exists: the kept user, a link to the game service, then
/// the game service's player or an anonymous user.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GameServiceSignInTests : IDisposable
{
    private static readonly FirebaseUser Anonymous = new() { UserId = "anon-1", IsAnonymous = true, ProviderId = "firebase" };
    private static readonly FirebaseUser Fiona = new() { UserId = "fb-uid", DisplayName = "Fiona", ProviderId = "facebook.com" };

    private readonly HeadlessHost host = new();
    private readonly ScriptedFirebase sdk = new();
    private readonly FirebaseService firebase;
    private readonly LogCapture log = LogCapture.Start();
    private readonly List<(bool Success, FirebaseUser? User)> signIns = [];
    private readonly SignedInGameService gameService = new();

    public GameServiceSignInTests()
    {
        FirebaseService.Reset();
        // The double is in place before Init, whose dependency check it answers; the host step
        // afterwards lets the service handle that answer.
        FirebaseService.api = sdk;
        firebase = FirebaseService.instance;
        firebase.signInDone += (success, user, _) => signIns.Add((success, user));
        firebase.Init(new Consent());
        sdk.AnswerDependencies(DependencyStatus.Available);
        host.Step();
    }

    public void Dispose()
    {
        FirebaseService.Reset();
        log.Dispose();
        host.Dispose();
    }

    private sealed class SignedInGameService : GameService
    {
        /// <summary>
        /// Player info is there even before Init, so a test chooses between a started and an
        /// unstarted game service by calling Init alone.
        /// </summary>
        public override PlayerSocialInfo? playerSocialInfo => new() { id = "gs-7", userName = "Gus", serverAuthCode = "secret-auth-code" };

        public override void Init(Consent? consent) => initialized = true;
    }

    [Fact]
    public void An_anonymous_user_that_cannot_be_linked_calls_the_failure_callback_after_the_log_line()
    {
        sdk.CurrentUser = Anonymous;
        gameService.Init(new Consent());
        var loggedFirst = false;
        var failures = 0;

        host.Run(firebase.SignIn(gameService, () =>
        {
            failures++;
            // Reading the log inside the callback fixes the order: the flag is true only if the
            // line was written before the callback ran.
            loggedFirst = log.Contains("[Firebase] Could not link account with GameService, GameService probably has its own account already");
        }));

        Assert.Equal(1, failures);
        Assert.True(loggedFirst);
        Assert.True(log.Contains("[Firebase] Previous Sign In: Name , anonymous True, provider firebase"));
        Assert.True(log.Contains("[Firebase] Linking current user  ID anon-1 from provider firebase to Social platform"));
        Assert.DoesNotContain(log.Messages, line => line.Contains("secret-auth-code", StringComparison.Ordinal));
        Assert.Empty(signIns);
        Assert.False(firebase.signedIn);
    }

    [Fact]
    public void A_kept_non_anonymous_user_is_reported_at_once_without_a_new_sign_in()
    {
        sdk.CurrentUser = Fiona;
        gameService.Init(new Consent());

        host.Run(firebase.SignIn(gameService, () => Assert.Fail("no link expected")));

        Assert.Equal([(true, Fiona)], signIns);
        Assert.True(firebase.signedIn);
        Assert.DoesNotContain(sdk.Calls, call => call.StartsWith("anonymous", StringComparison.Ordinal) || call.StartsWith("credential", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_user_or_a_started_game_service_the_player_signs_in_anonymously()
    {
        // The user and the token are both ready before the run, since nothing else completes them
        // while host.Run is under way.
        sdk.NextSignIn = () => Task.FromResult(Anonymous);
        sdk.TokenAnswer.SetResult("token");

        host.Run(firebase.SignIn(gameService, null));

        // Pins just the first call, as a token request may follow it in the list.
        Assert.Equal("anonymous", sdk.Calls[0]);
        Assert.Equal([(true, Anonymous)], signIns);
    }

    [Fact]
    public async Task Without_a_user_a_started_game_service_signs_in_socially_which_fails_here()
    {
        gameService.Init(new Consent());

        var error = await Assert.ThrowsAsync<FirebaseException>(() => firebase.SignIn(gameService, null));

        Assert.Equal(FirebaseService.playGamesMissing, error.Message);
        // The social route ends in the exception, so signInDone was not raised, not even with a
        // failure.
        Assert.Empty(signIns);
    }

    [Fact]
    public void Signing_in_again_while_signed_in_only_logs()
    {
        sdk.CurrentUser = Fiona;
        // This first run reports the kept user and adds the one entry; the second must add an
        // error line and leave the count at one.
        host.Run(firebase.SignIn(null, null));

        host.Run(firebase.SignIn(null, null));

        Assert.True(log.Contains("[Firebase] Already signed in! Cannot sign in again", LogLevel.Error));
        Assert.Single(signIns);
    }
}
