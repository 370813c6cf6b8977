/*
 * Pins down the start, sign-in and sign-out of the Firebase service against a scripted SDK. Init
 * waits for a dependency check and a sign-in waits for two answers, the user and then the token;
 * the test supplies these and steps the host so that results arrive on the main thread. Results of
 * both kinds are collected through events, sign-ins together with the thread they arrived on. A
 * log capture runs throughout, to check messages and to prove that tokens stay out of them.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Firebase;
using Modules.Tests.Support;

namespace Modules.Tests.Firebase;

/// <summary>
/// The service instance and the connected SDK are static, so these tests share a collection that
/// keeps them from running in parallel.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class FirebaseServiceTests : IDisposable
{
    /// <summary>
    /// A distinctive text, so that a search of the log would find it if it leaked.
    /// </summary>
    private const string Token = "eyJ.secret-id-token.sig";
    /// <summary>
    /// Has no display name, which is why the expected sign-in message has two spaces before
    /// "(anon-1)".
    /// </summary>
    private static readonly FirebaseUser Anonymous = new() { UserId = "anon-1", IsAnonymous = true, ProviderId = "firebase" };
    private static readonly FirebaseUser Fiona = new() { UserId = "fb-uid", DisplayName = "Fiona", ProviderId = "facebook.com" };

    private readonly HeadlessHost host = new();
    private readonly ScriptedFirebase sdk = new();
    private readonly FirebaseService firebase;
    private readonly LogCapture log = LogCapture.Start();
    private readonly List<(bool Success, string Error)> inits = [];
    private readonly List<(bool Success, FirebaseUser? User, Exception? Exception, int Thread)> signIns = [];
    /// <summary>
    /// Read while the test object is built; tests compare it with the thread that delivered a
    /// result.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public FirebaseServiceTests()
    {
        FirebaseService.Reset();
        FirebaseService.api = sdk;
        // Taken after the reset, so the handlers below sit on the instance the test uses.
        firebase = FirebaseService.instance;
        firebase.initDone += (_, success, error) => inits.Add((success, error));
        firebase.signInDone += (success, user, exception) => signIns.Add((success, user, exception, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        FirebaseService.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Brings the service to its started state; sign-in tests call this first because an unstarted
    /// service refuses them. It leaves the sign-in and token answers open.
    /// </summary>
    private void Start()
    {
        firebase.Init(new Consent());
        sdk.AnswerDependencies(DependencyStatus.Available);
        host.Step();
        Assert.True(firebase.initialized);
    }

    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Waiting for the thread to end means the answer has been given on return, so a check made
        // before the next host step isn't a race.
        thread.Join();
    }

    private void AssertNoTokenLogged() => Assert.DoesNotContain(log.Messages, line => line.Contains(Token, StringComparison.Ordinal));

    [Fact]
    public void Init_without_consent_fails_once_and_never_touches_the_sdk()
    {
        firebase.Init(null);
        host.Step();

        Assert.Equal([(false, "User has not given consent. cannot initialize Firebase")], inits);
        // Consent is checked before the dependency check is even requested.
        Assert.Equal(0, sdk.DependencyChecks);
        Assert.False(firebase.initialized);
        Assert.Null(firebase.auth);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing, "[Firebase] Could not resolve all dependencies: UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailableUpdateRequired, "[Firebase] Could not resolve all dependencies: UnavailableUpdateRequired")]
    public void An_unavailable_dependency_fails_the_start_with_the_status_name(DependencyStatus status, string expected)
    {
        firebase.Init(new Consent());
        sdk.AnswerDependencies(status);
        host.Step();

        Assert.Equal([(false, expected)], inits);
        Assert.False(firebase.initialized);
        Assert.Null(firebase.auth);
    }

    [Fact]
    public void A_faulted_dependency_check_fails_the_start_instead_of_throwing()
    {
        firebase.Init(new Consent());
        // The expected text ends with this exception's own message, not the general one of an
        // AggregateException.
        sdk.Dependencies.SetException(new InvalidOperationException("play services crashed"));
        host.Step();

        Assert.Equal([(false, "[Firebase] Could not resolve all dependencies: play services crashed")], inits);
    }

    [Fact]
    public void The_start_result_arrives_on_the_main_thread_when_the_check_ends_on_another()
    {
        var thread = 0;
        firebase.initDone += (_, _, _) => thread = Environment.CurrentManagedThreadId;
        firebase.Init(new Consent());
        OnAnotherThread(() => sdk.AnswerDependencies(DependencyStatus.Available));
        // The check has ended, but its result must wait for the host step to be delivered on the
        // main thread.
        Assert.Empty(inits);

        host.Step();

        Assert.Equal([(true, "")], inits);
        Assert.Equal(mainThread, thread);
        // The double also plays the auth object, so the service must expose that same instance.
        Assert.Same(sdk, firebase.auth);
        Assert.True(log.Contains("[Firebase] Initialized"));
    }

    [Fact]
    public void A_user_kept_from_an_earlier_run_is_signed_in_right_after_start_with_a_fresh_token()
    {
        // Set before the start, because the service looks for an existing user as it finishes
        // starting.
        sdk.CurrentUser = Fiona;
        Start();

        Assert.True(firebase.signedIn);
        // A restored user sets signedIn without raising signInDone, so callers must check the flag
        // after the start.
        Assert.Empty(signIns);
        Assert.True(log.Contains("[Firebase] Have user signed in after init already!"));
        Assert.Equal(["token forceRefresh=True"], sdk.Calls);

        // The token arrives later than signedIn, so until this answer is processed a user can be
        // signed in with no fresh token.
        sdk.TokenAnswer.SetResult(Token);
        host.Step();
        Assert.Equal(Token, firebase.idToken);
        AssertNoTokenLogged();
    }

    [Fact]
    public void Anonymous_sign_in_fetches_a_forced_token_and_reports_the_user_on_the_main_thread()
    {
        Start();
        var signIn = firebase.SignInAnonymous();
        OnAnotherThread(() => sdk.AnswerSignIn(Anonymous));
        // This step lets the service take in the user and ask for the token, before the second
        // answer comes from another thread.
        host.Step();
        OnAnotherThread(() => sdk.TokenAnswer.SetResult(Token));
        // Runs the host until the sign-in task has completed, which includes raising signInDone.
        host.Run(signIn);

        Assert.Equal(["anonymous", "token forceRefresh=True"], sdk.Calls);
        var done = Assert.Single(signIns);
        Assert.Equal((true, Anonymous, null, mainThread), (done.Success, done.User, done.Exception, done.Thread));
        Assert.True(firebase.signedIn);
        Assert.Equal(Token, firebase.idToken);
        Assert.True(log.Contains("[Firebase] Signing in anonymously"));
        Assert.True(log.Contains("[Firebase] Firebase User signed in successfully via firebase:  (anon-1) "));
        AssertNoTokenLogged();
    }

    [Fact]
    public void A_faulted_sign_in_reports_the_aggregate_and_logs_each_inner_error()
    {
        Start();
        var first = new FirebaseException(17020, "network error");
        var second = new FirebaseException(17999, "internal error");
        // Wrapping two errors in one aggregate can nest aggregates inside the task, so the check
        // below flattens the result. The log numbers the inner errors from 0, giving ERROR[0] and
        // ERROR[1].
        sdk.NextSignIn = () => Task.FromException<FirebaseUser>(new AggregateException(first, second));

        host.Run(firebase.SignInFacebook("fb-access-token"));

        var done = Assert.Single(signIns);
        Assert.False(done.Success);
        Assert.Null(done.User);
        var aggregate = Assert.IsType<AggregateException>(done.Exception);
        Assert.Contains(first, aggregate.Flatten().InnerExceptions);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error && line.Message.StartsWith("[Firebase] SignIn encountered an error: ", StringComparison.Ordinal));
        Assert.True(log.Contains("[Firebase] ERROR[0]: network error", LogLevel.Error));
        Assert.True(log.Contains("[Firebase] ERROR[1]: internal error", LogLevel.Error));
        Assert.False(firebase.signedIn);
    }

    /// <summary>
    /// A faulted task whose exception nobody reads raises UnobservedTaskException when it is
    /// finalized. The test forces that moment with garbage collection and expects no such event.
    /// </summary>
    [Fact]
    public void A_faulted_sdk_task_is_always_observed()
    {
        const string marker = "faulted on an SDK thread, nobody else holds it";
        var unobserved = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> watch = (_, e) =>
        {
            // The event is process-wide, so only exceptions with this test's marker text are
            // counted.
            if (e.Exception.Flatten().InnerExceptions.Any(inner => inner.Message == marker)) unobserved.Add(e.Exception);
        };
        TaskScheduler.UnobservedTaskException += watch;
        try
        {
            Start();
            sdk.NextSignIn = () => Task.Run(new Func<FirebaseUser>(() => throw new FirebaseException(1, marker)));
            host.Run(firebase.SignInAnonymous());
            Assert.False(Assert.Single(signIns).Success);

            // Drops the factory so that the double keeps nothing of the sign-in alive; a task that
            // is still reachable would not be finalized, and the check would prove nothing.
            sdk.NextSignIn = null;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        finally
        {
            // The event is static, so a handler left behind would outlive the test.
            TaskScheduler.UnobservedTaskException -= watch;
        }
        Assert.Empty(unobserved);
    }

    [Fact]
    public void A_cancelled_sign_in_logs_and_raises_nothing()
    {
        Start();
        // Task.FromCanceled throws unless its token is already cancelled, hence the true.
        sdk.NextSignIn = () => Task.FromCanceled<FirebaseUser>(new CancellationToken(true));

        host.Run(firebase.SignInAnonymous());

        // Cancellation is neither success nor failure to listeners: signInDone stays silent, so
        // code waiting for it has to watch the task instead.
        Assert.Empty(signIns);
        Assert.True(log.Contains("[Firebase] Sign In task was canceled", LogLevel.Error));
        Assert.DoesNotContain("token forceRefresh=True", sdk.Calls);
    }

    [Fact]
    public void A_cancelled_token_request_after_sign_in_logs_and_raises_nothing()
    {
        Start();
        var signIn = firebase.SignInAnonymous();
        sdk.AnswerSignIn(Anonymous);
        // Moves the sign-in on to its token request, so the cancellation below hits the second
        // stage.
        host.Step();
        sdk.TokenAnswer.SetCanceled();
        host.Run(signIn);

        Assert.Empty(signIns);
        // The SDK accepted the user, yet without a token the service doesn't count as signed in.
        Assert.False(firebase.signedIn);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error && line.Message.Contains("no user token was received", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_credential_sign_in_while_signed_in_is_ignored()
    {
        Start();
        sdk.NextSignIn = () => Task.FromResult(Fiona);
        // Answering the token beforehand lets the run below finish without further steps.
        sdk.TokenAnswer.SetResult(Token);
        host.Run(firebase.SignInFacebook("fb-token-1"));
        // Counted after the first sign-in, so an equal count later proves that the second attempt
        // didn't reach the SDK.
        var calls = sdk.Calls.Count;

        host.Run(firebase.SignInFacebook("fb-token-2"));

        Assert.True(log.Contains("[Firebase] Already signed in to Firebase! Ignoring sign in attempt", LogLevel.Error));
        Assert.Equal(calls, sdk.Calls.Count);
        Assert.Single(signIns);
        Assert.True(firebase.signedIn);
    }

    /// <summary>
    /// The returned task ends normally, without an exception or a signInDone event; the log line is
    /// the only sign of the refusal.
    /// </summary>
    [Fact]
    public void Signing_in_before_the_start_only_logs()
    {
        host.Run(firebase.SignInAnonymous());

        Assert.True(log.Contains("[Firebase] Cannot sign in without being initialized", LogLevel.Error));
        Assert.Empty(sdk.Calls);
        Assert.Empty(signIns);
    }

    [Fact]
    public void A_credential_carries_its_provider_and_token_and_only_the_provider_is_logged()
    {
        Start();
        sdk.NextSignIn = () => Task.FromResult(Fiona);
        sdk.TokenAnswer.SetResult(Token);

        host.Run(firebase.SignInFacebook("fb-secret-access-token"));

        var credential = Assert.Single(sdk.Credentials);
        Assert.Equal(("facebook.com", "fb-secret-access-token"), (credential.Provider, credential.Token));
        Assert.True(log.Contains("[Firebase] Signing in with credential provided by facebook.com"));
        Assert.DoesNotContain(log.Messages, line => line.Contains("fb-secret-access-token", StringComparison.Ordinal));
        // The credential's text form must leave out its token too, since it could end up in a log.
        Assert.DoesNotContain("fb-secret-access-token", credential.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows share one message, so a null adapter and one that was never initialized
    /// look the same to the caller.
    /// </summary>
    public static TheoryData<string, string?> GoogleGuards => new()
    {
        { "missing", "Cannot sign in to Firebase with uninitialized GoogleSignIn" },
        { "not started", "Cannot sign in to Firebase with uninitialized GoogleSignIn" },
        { "no user", "You must sign in to Google first before trying to sign in to Firebase" },
    };

    [Theory]
    [MemberData(nameof(GoogleGuards))]
    public async Task Google_sign_in_needs_a_started_adapter_with_a_user(string state, string? expected)
    {
        Start();
        // Maps the row to an adapter: "missing" gives null, "not started" an uninitialized one,
        // and "no user" an initialized one on which nobody has signed in.
        var google = state == "missing" ? null : new GoogleSignIn { initialized = state != "not started" };

        // These guards throw, unlike signing in before the start, which only logs.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => firebase.SignInGoogle(google));

        Assert.Equal(expected, error.Message);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void A_signed_in_google_user_signs_in_with_its_id_token()
    {
        Start();
        var googleSdk = new Social.ScriptedGoogleSignInApi();
        GoogleSignIn.api = googleSdk;
        GoogleSignInSettings.instance = new GoogleSignInSettings { webClientId = "client-1" };
        try
        {
            var google = new GoogleSignIn();
            google.Init(new Consent());
            google.SignIn();
            googleSdk.Pending!.SetResult(new GoogleSignInUser { IdToken = "google-id-token", UserId = "g-1" });
            // Delivers the Google user to the adapter; without it, the Firebase sign-in would be
            // refused for lack of a user.
            host.Step();
            sdk.NextSignIn = () => Task.FromResult(Fiona);
            sdk.TokenAnswer.SetResult(Token);

            host.Run(firebase.SignInGoogle(google));
        }
        finally
        {
            // These statics belong to the Google adapter and the class's Dispose doesn't clear
            // them, so the test does, even when it fails.
            GoogleSignIn.api = null;
            GoogleSignInSettings.instance = null;
        }

        var credential = Assert.Single(sdk.Credentials);
        Assert.Equal(("google.com", "google-id-token"), (credential.Provider, credential.Token));
        Assert.True(Assert.Single(signIns).Success);
    }

    [Fact]
    public void Sign_out_clears_signed_in_but_keeps_the_last_token()
    {
        Start();
        sdk.NextSignIn = () => Task.FromResult(Fiona);
        // Set after the start on purpose: a user present earlier would already count as signed in,
        // and the sign-in below would be ignored.
        sdk.CurrentUser = Fiona;
        sdk.TokenAnswer.SetResult(Token);
        host.Run(firebase.SignInFacebook("fb-token"));

        firebase.SignOut();

        Assert.False(firebase.signedIn);
        // The token outlives the sign-out, so a non-null idToken doesn't mean that someone is
        // signed in; check signedIn instead.
        Assert.Equal(Token, firebase.idToken);
        Assert.Null(firebase.currentUser);
        Assert.True(log.Contains("[Firebase] Signing out user Fiona [id fb-uid]"));
    }

    [Fact]
    public async Task Social_sign_in_fails_at_once_with_the_play_games_message()
    {
        Start();

        // The call fails whatever the player info holds here, with error code 0 and before
        // anything reaches the SDK.
        var error = await Assert.ThrowsAsync<FirebaseException>(() => firebase.SignInSocial(new PlayerSocialInfo { id = "p-1" }));

        Assert.Equal((0, "Google Play Games is not installed in project but we're trying to use it on Android"), (error.ErrorCode, error.Message));
        Assert.Empty(sdk.Calls);
    }
}
