using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using App.Tests.Backend;
using App.Tests.Game;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Modules.Localization;
using Modules.Net;
using Sandbox.Facebook;
using Sandbox.Google;
using StandIn.Rest.Auth;

namespace App.Tests.LoginFlows;

/// <summary>
/// A fresh device on a headless host (in-memory web views, English) talking to the real stand-in
/// backend on loopback, with test doubles for the Facebook and Google SDKs and the push service.
/// The client's retry pauses run on a fake clock that moves with the frames, so they take no real
/// time. Every log line of the test is captured.
/// </summary>
public sealed class LoginFixture : IDisposable
{
    public const long TermsTime = 1_735_689_600;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <param name="sandbox">Use the vendor sandbox stand-ins (with their account pickers) and the
    /// stand-in backend's real token check instead of the test doubles.</param>
    public LoginFixture(bool sandbox = false)
    {
        Game = new GameFixture();
        ServerApi.ResetForTests();
        Login.ResetForTests();
        LoginServices.Reset();
        Localization.SetLanguage("en");
        Backend = Host.Run(sandbox
            ? StandInBackend.StartAsync(socialTokens: StandInBackend.ShippedSocialTokens())
            : StandInBackend.StartAsync(s => s.AddSingleton<ISocialTokenVerifier>(Tokens)), Patience);
        ServerApi.TimeProviderOverride = Clock;
        Consent.consent = new Consent { tosReleaseTime = TermsTime };
        UUID.uuid = Guid.NewGuid().ToString("D");
        LoginServices.push = Push;
        FacebookSDK.api = sandbox ? new FacebookSandbox(Host, FacebookSandboxSettings.Load()!) : Facebook;
        FacebookSDK.instance.initialized = false;
        GoogleSignIn.api = sandbox ? new GoogleSignInSandbox(Host, GoogleSandboxSettings.Load()!) : Google;
        Capture = LogCapture.Start();
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public StandInBackend Backend { get; }

    public FakeTimeProvider Clock { get; } = new();

    internal TrustedSocialTokens Tokens { get; } = new();

    internal FakeFacebookApi Facebook { get; } = new();

    internal FakeGoogleSignInApi Google { get; } = new();

    internal RecordingPushRegistration Push { get; } = new();

    public LogCapture Capture { get; }

    /// <summary>What the flow handed its starter's error callback, in order.</summary>
    public List<string?> Errors { get; } = [];

    public Action<string?> OnError => Errors.Add;

    public string AccountsFile => Path.Combine(PersistentStorage.dataPath, Accounts.accountsFileName + PersistentStorage.extension);

    public SocialSignIn Social(string platform) => new(this, platform);

    public static string Translate(string key) => Localization.Translate(key);

    /// <summary>Steps frames (and the retry clock) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("Still waiting for: " + what);
            Host.Step();
            Clock.Advance(TimeSpan.FromMilliseconds(500));
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Run(Task task)
    {
        Until(() => task.IsCompleted, "the flow to finish");
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task)
    {
        Run((Task)task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the dialog of this kind, then presses its first button.</summary>
    public T Answer<T>() where T : AbstractDialog
    {
        T? dialog = null;
        Until(() => (dialog = Live<T>().FirstOrDefault(d => d.state == DialogState.Opened)) is not null, typeof(T).Name);
        Host.Step(20);
        dialog!.OnClickFirst();
        Host.Step();
        return dialog;
    }

    public T[] Live<T>() where T : SceneObject => Host.Scene.All().OfType<T>().Where(d => SceneObject.IsAlive(d) && !d.IsDestroying).ToArray();

    /// <summary>A player who already has an anonymous account, made through the real flow.</summary>
    public LoginResponse CreateAnonymousPlayer()
    {
        Run(Login.LoginWithAnonymousAccount(OnError));
        Assert.Empty(Errors);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        return new LoginResponse { id_user = Accounts.activeAccount!.id_user, uuid = Accounts.activeAccount.uuid, access_token = GameScreen.accessToken };
    }

    /// <summary>Links an e-mail login to the active account straight through the server API.</summary>
    public void LinkEmail(string email, string password)
    {
        var linked = Run(ServerApi.AddLoginMethodEmail(UUID.uuid, email, password));
        Assert.True(linked!.result, linked.error);
    }

    /// <summary>Points the server API at a port nobody listens on: every call fails to connect.</summary>
    public void TakeBackendDown()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Drops the client (and the recording transport) so the next call builds one for the new address.
        ServerApi.ResetForTests();
        ServerApi.SettingsOverride = new App.Settings.URLSettings
        {
            uatWebUrl = "http://korvali.localhost:" + port,
            uatBackendUrl = "http://korvali.localhost:" + port,
            gameToken = StandInBackend.GameToken,
        };
        ServerApi.TimeProviderOverride = Clock;
    }

    /// <summary>Every call of the server API gets a 200 with this body, whatever it asked.</summary>
    public void AnswerEveryCallWith(string body)
    {
        ServerApi.ResetForTests();
        ServerApi.SettingsOverride = Backend.Settings;
        ServerApi.TimeProviderOverride = Clock;
        ServerApi.TransportFactory = jar => new CookieJarHandler(jar, new FixedAnswer(body));
    }

    /// <summary>No captured line holds any of these texts.</summary>
    public void AssertNoSecretInLog(params string?[] secrets)
    {
        var lines = Capture.Messages;
        Assert.NotEmpty(lines);
        foreach (var secret in secrets.Where(s => !string.IsNullOrEmpty(s)))
        {
            var leak = lines.FirstOrDefault(l => l.Contains(secret!, StringComparison.Ordinal));
            Assert.True(leak is null, "a secret reached the log: " + leak);
        }
    }

    public void Dispose()
    {
        Capture.Dispose();
        Host.Run(Backend.DisposeAsync().AsTask(), Patience);
        Login.ResetForTests();
        LoginServices.Reset();
        FacebookSDK.api = null;
        FacebookSDK.instance.initialized = false;
        GoogleSignIn.api = null;
        Consent.consent = null;
        Game.Dispose();
    }

    private sealed class FixedAnswer(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
                RequestMessage = request,
            });
    }
}
