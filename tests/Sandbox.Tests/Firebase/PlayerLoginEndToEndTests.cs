using Modules;
using Modules.Attribution;
using Modules.GraphQL;
using Sandbox.Attribution;
using Sandbox.Facebook;
using StandIn.Hosting;

namespace Sandbox.Tests.Firebase;

/// <summary>
/// The one-call player login against the real stand-in GraphQL endpoint: the Facebook and
/// Firebase stand-ins from their shipped settings, the attribution stand-in reporting a campaign,
/// the desktop's advertising id, a game service that does not sign in, and a backend that checks
/// the Firebase ID token with its shipped key.
/// </summary>
public sealed class PlayerLoginEndToEndTests : IDisposable
{
    private readonly FirebaseSandboxFixture app = new();
    private readonly List<(UserInfo? Info, bool Success, string Error)> logins = [];
    /// <summary>
    /// Remembered before the constructor turns it off, so that Dispose can put back the value it
    /// found.
    /// </summary>
    private readonly bool editorBefore = DevelopmentEditor.isRunning;
    private Player? player;

    public PlayerLoginEndToEndTests()
    {
        FacebookSDK.Reset();
        FacebookSDK.api = new FacebookSandbox(app.Host, FacebookSandboxSettings.Load()!);
        AppsFlyer.Reset();
        DummyGameService.Reset();
        DummyEditorUserData.instance = new DummyEditorUserData { supplyFakeGameServiceData = false };
        DevelopmentEditor.isRunning = false;
        AppsFlyerSettings.Reset();
        // The settings come from this loader instead of a stored file, so the test does not depend
        // on a configured key.
        AppsFlyerSettings.loader = () => new AppsFlyerSettings { devKey = "sandbox-key" };
        var attribution = AttributionSandboxSettings.Load()!;
        attribution.conversionCase = AttributionSandboxSettings.ConversionCase.Campaign;
        AppsFlyer.api = new AttributionSandbox(app.Host, attribution);
    }

    public void Dispose()
    {
        FacebookSDK.Reset();
        FacebookSDK.api = null;
        AppsFlyer.Reset();
        AppsFlyer.api = null;
        AppsFlyerSettings.Reset();
        DevelopmentEditor.isRunning = editorBefore;
        DummyGameService.Reset();
        DummyEditorUserData.instance = null;
        app.Dispose();
    }

    /// <summary>
    /// Makes a fresh Player per call, so nothing held in a Player object carries over between two
    /// logins. The handler is attached before Login so that an early result is not missed, and
    /// Assert.Single rejects a second loginDone. The player stays in a field for tests that look at
    /// its identification afterwards.
    /// </summary>
    private (UserInfo? Info, bool Success, string Error) LogIn(StandInServer server)
    {
        logins.Clear();
        player = new Player(new GraphQLClient(server.BackendBaseUrl + "/graphql")) { gameService = DummyGameService.instance };
        player.loginDone += (info, success, error) => logins.Add((info, success, error));
        player.Login(new Consent());
        Assert.True(app.Host.RunUntil(() => logins.Count > 0, TimeSpan.FromSeconds(30)), "no loginDone");
        return Assert.Single(logins);
    }

    // The host's frames drive every await here: once a frame ran, this thread's awaits resume in
    // the frame queue.
    private void WithServer(StandInOptions options, Action<StandInServer> test)
    {
        var server = app.Host.Run(StandInServer.StartAsync(options));
        try
        {
            test(server);
        }
        finally
        {
            // Runs even when the test body throws, and goes through the host because its frames
            // have to complete the await. It also happens before Dispose tears the host down.
            app.Host.Run(server.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_player_logs_in_anonymously_and_is_the_same_player_on_the_next_run() =>
        WithServer(FirebaseSandboxFixture.ShippedBackend(StandInOptions.ForTests()), server =>
    {
        app.Connect();

        var (first, success, error) = LogIn(server);
        Assert.True(success, error);
        var uid = Modules.Firebase.FirebaseService.instance.currentUser!.UserId;
        Assert.Equal(uid, first!.device_token);
        Assert.True(first.id_user > 0);
        // Shows that the attribution data was in place when the login was built, and not filled in
        // after it.
        Assert.Equal(12, player!.playerIdentification!.playerInfo.referrerData.groupId);
        // 36 characters is the length of a GUID with hyphens: 32 hex digits and 4 hyphens.
        Assert.Equal(36, player.playerIdentification.playerInfo.advertisingId.Length);

        // Connecting again plays the next launch. The same user info can only come back if the
        // Firebase user was restored, since a new anonymous sign-in would bring another uid.
        app.Connect();
        var (again, successAgain, errorAgain) = LogIn(server);

        Assert.True(successAgain, errorAgain);
        Assert.Equal(first, again);
    });

    /// <summary>
    /// Differs from the test above in the server options: they are not passed through
    /// ShippedBackend, so the server has no Firebase key to check the token with. Its refusal text
    /// must reach loginDone unchanged enough to be recognised.
    /// </summary>
    [Fact]
    public void A_backend_with_another_firebase_key_refuses_the_login_with_its_error() => WithServer(StandInOptions.ForTests(), server =>
    {
        app.Connect();

        var (info, success, error) = LogIn(server);

        Assert.False(success);
        Assert.Null(info);
        Assert.Contains("Firebase ID token refused: no Firebase key configured", error, StringComparison.Ordinal);
    });
}
