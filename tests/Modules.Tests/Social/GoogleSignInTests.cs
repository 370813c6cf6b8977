/*
 * Exercises the GoogleSignIn adapter against a scripted SDK and a headless host, from Init through
 * the ways a sign-in can end to SignOut. The constructor puts the SDK double and the settings into
 * static members and subscribes to both events, so a test calls the adapter, ends the pending SDK
 * task and reads what the two lists collected. Sign-in results are looked at after a host step,
 * because that frame hands them over. The collection attribute keeps these tests from running
 * beside others that change static state.
 */
using Engine.Hosting;
using Engine.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Social;

[Collection(StaticStateCollection.Name)]
public sealed class GoogleSignInTests : IDisposable
{
    private static readonly GoogleSignInUser Maya = new() { IdToken = "eyJ.id.token", UserId = "g-1", Email = "maya@example.test", DisplayName = "Maya" };
    private readonly HeadlessHost host = new();
    private readonly ScriptedGoogleSignInApi sdk = new();
    private readonly GoogleSignIn google = new();
    private readonly List<(object Sender, bool Success, string Error)> inits = [];
    /// <summary>
    /// The thread id is taken inside the handler, so it tells where the adapter raised the event,
    /// not where the SDK finished.
    /// </summary>
    private readonly List<(bool Success, GoogleSignInUser? User, Exception? Exception, bool Canceled, int Thread)> results = [];

    public GoogleSignInTests()
    {
        GoogleSignIn.api = sdk;
        GoogleSignInSettings.instance = new GoogleSignInSettings { webClientId = "client-123" };
        google.initDone += (sender, success, error) => inits.Add((sender, success, error));
        google.signInDone += (success, user, exception, canceled) =>
            results.Add((success, user, exception, canceled, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the static members
    /// are cleared before the next test sets its own.
    /// </summary>
    public void Dispose()
    {
        GoogleSignIn.api = null;
        GoogleSignInSettings.instance = null;
        host.Dispose();
    }

    [Fact]
    public void Init_without_consent_raises_exactly_one_failure()
    {
        google.Init(null);

        Assert.Equal([(false, "Consent not valid")], inits.Select(i => (i.Success, i.Error)));
        Assert.False(google.initialized);
        // A null configuration shows that the refusal came before the SDK was touched.
        Assert.Null(sdk.Configuration);
    }

    [Fact]
    public void Init_configures_the_sdk_for_the_web_client_with_id_token_code_and_email()
    {
        google.Init(new Consent());

        Assert.Equal(new GoogleSignInConfiguration
        {
            WebClientId = "client-123", UseGameSignIn = false, RequestAuthCode = true, RequestEmail = true, RequestIdToken = true,
        }, sdk.Configuration);
        Assert.True(google.initialized);
        Assert.Equal([(google, true, "")], inits.Select(i => (i.Sender, i.Success, i.Error)));
    }

    [Fact]
    public void Init_without_settings_fails_with_the_resource_message()
    {
        // The held instance and the loader both have to yield null; with only the instance
        // cleared, the loader could still supply a record.
        GoogleSignInSettings.instance = null;
        var shipped = GoogleSignInSettings.loader;
        GoogleSignInSettings.loader = () => null;
        try
        {
            google.Init(new Consent());
        }
        finally
        {
            GoogleSignInSettings.loader = shipped;
        }

        Assert.Equal([(false, "Could not load GoogleSignInSettings from Resources")], inits.Select(i => (i.Success, i.Error)));
        Assert.False(google.initialized);
    }

    [Fact]
    public void Without_a_connected_sdk_init_fails_and_says_why()
    {
        GoogleSignIn.api = null;

        google.Init(new Consent());

        var (_, success, error) = Assert.Single(inits);
        Assert.False(success);
        Assert.Contains("GoogleSignIn.api is not set", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sign_in_finished_on_another_thread_is_delivered_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        google.Init(new Consent());
        google.SignIn();

        // Join guarantees that the task has completed before the list is checked. The list is
        // still empty then, so completion alone delivers nothing; the next host step, run on the
        // test's own thread, does.
        var worker = new Thread(() => sdk.Pending!.SetResult(Maya));
        worker.Start();
        worker.Join();
        Assert.Empty(results);
        host.Step();

        var result = Assert.Single(results);
        Assert.Equal((true, Maya, null, false, mainThread), (result.Success, result.User, result.Exception, result.Canceled, result.Thread));
        Assert.Same(Maya, google.user);
        Assert.True(google.signedIn);
    }

    [Fact]
    public void A_cancelled_sign_in_reports_canceled_without_an_exception_and_keeps_the_user()
    {
        google.Init(new Consent());
        google.SignInSilently();
        sdk.Pending!.SetResult(Maya);
        host.Step();
        // Drops the result of the silent sign-in, so that the comparison below sees the
        // cancellation alone.
        results.Clear();

        google.SignIn();
        // Pending now belongs to the second sign-in, because each call to the double replaces the
        // source. Maya's completed one is out of reach.
        sdk.Pending!.SetCanceled();
        host.Step();

        Assert.Equal([(false, null, null, true)], results.Select(r => (r.Success, r.User, r.Exception, r.Canceled)));
        Assert.Same(Maya, google.user);
        Assert.Equal(["SignInSilently", "SignIn"], sdk.Calls);
    }

    [Fact]
    public void A_faulted_sign_in_passes_the_sdk_exception_unchanged()
    {
        var failure = new InvalidOperationException("network down");
        google.Init(new Consent());
        google.SignIn();
        sdk.Pending!.SetException(failure);
        host.Step();

        var result = Assert.Single(results);
        Assert.Equal((false, null, false), (result.Success, result.User, result.Canceled));
        // A faulted task wraps its error in an AggregateException; the same-instance check proves
        // that the event carries the inner exception itself.
        Assert.Same(failure, result.Exception);
        Assert.False(google.signedIn);
    }

    [Fact]
    public void A_sign_in_before_init_fails_through_the_event()
    {
        // The call must not throw to its caller: the InvalidOperationException arrives as an event
        // argument after a step.
        google.SignIn();
        host.Step();

        var result = Assert.Single(results);
        Assert.False(result.Success);
        Assert.IsType<InvalidOperationException>(result.Exception);
    }

    [Fact]
    public void SignOut_logs_signs_out_of_the_sdk_and_clears_the_user()
    {
        google.Init(new Consent());
        google.SignIn();
        sdk.Pending!.SetResult(Maya);
        host.Step();
        // Capturing starts only after the sign-in has been delivered, so the line found below
        // comes from SignOut.
        using var log = LogCapture.Start();

        google.SignOut();

        Assert.True(log.Contains("Signing out from Google"));
        Assert.Equal("SignOut", sdk.Calls[^1]);
        Assert.Null(google.user);
        Assert.False(google.signedIn);
    }
}
