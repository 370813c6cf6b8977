using System.Net.Http.Headers;
using App.Settings;
using App.Web;
using Engine.Logging;
using Modules.GraphQL;
using Modules.Net;

namespace App.Backend;

/// <summary>
/// The shell's only way to the REST backend. One shared client carries the game token, the
/// active login's bearer token and the cookie jar that the web view shares; every backend call is
/// one operation here that composes its parameters and returns the decoded answer.
/// </summary>
public static partial class ServerApi
{
    public const string GameTokenHeader = "VGH-Game-Token";

    /// <summary>Names whose values never reach a log line: the credentials, the push token
    /// ("fcm_token") and the rewarded video's token ("token" in the start answer, "cas" in the
    /// signed end query).</summary>
    public static readonly IReadOnlyList<string> secretNames =
        ["password", "fb_access_token", "fb_auth_token", "google_auth_token", "game_token", "access_token", "token", "fcm_token", "cas"];

    private static readonly object gate = new();
    private static Uri? baseAddress;
    private static JsonHttpClient? shared;

    /// <summary>How long one attempt of a backend request waits for its answer: the loading bar is
    /// up meanwhile, and after the client's repeats the connection-lost dialog takes over.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Log every request and answer.</summary>
    public static bool verbose { get; set; } = true;

    /// <summary>The backend base address, fixed on first use.</summary>
    public static Uri gameUri
    {
        get
        {
            lock (gate) return baseAddress ??= new Uri(Settings.backendURL, UriKind.Absolute);
        }
    }

    /// <summary>The shared client, made on first use.</summary>
    public static JsonHttpClient client
    {
        get
        {
            lock (gate) return shared ??= MakeClient();
        }
    }

    /// <summary>The attribution service's id of this install; wired by the attribution service.</summary>
    public static Func<string?> appsFlyerIdSource { get; set; } = () => null;

    /// <summary>The store currency of the player; wired by the purchase handler.</summary>
    public static Func<string?> currencySource { get; set; } = Purchases.IapHandler.GetCurrency;

    /// <summary>Empties the shared cookie jar and drops the client; the next call makes a fresh one
    /// without a bearer token.</summary>
    public static void ResetClient()
    {
        Cookies.ResetCookies();
        // The old client is dropped, not disposed: calls still running on it finish normally
        // (with the old jar) instead of being cancelled halfway.
        lock (gate) shared = null;
    }

    public static void SetBearerToken(string token)
    {
        Log.Info("Setting JsonHttpClient bearer token to " + LogMask.Text);
        var target = client;
        lock (gate) target.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    /// <summary>"?" and the entries as key=value joined by "&amp;", in map order, percent-encoded
    /// as <see cref="JsonHttpClient.CreateQueryParameters"/> does.</summary>
    public static string CreateGetQueryFromDictionary(IEnumerable<KeyValuePair<string, object?>> parameters) =>
        "?" + JsonHttpClient.CreateQueryParameters(parameters);

    private static JsonHttpClient MakeClient()
    {
        var transport = TransportFactory(Cookies.cookies);
        var made = new JsonHttpClient(transport, disposeHandler: true, verbose, secretNames)
        {
            BaseAddress = gameUri,
            requestAutoRetries = 3,
            retryDelay = 2000,
            // A backend that takes the connection and never answers would otherwise hold the player
            // 100 s per attempt (the platform's default); the client's own limit runs on its clock.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            attemptTimeout = RequestTimeout,
        };
        if (TimeProviderOverride is not null) made.timeProvider = TimeProviderOverride;
        made.attemptTimeProvider = AttemptClockOverride ?? TimeProvider.System;
        made.DefaultRequestHeaders.Add(GameTokenHeader, Settings.gameToken);
        return made;
    }

    private static URLSettings Settings =>
        SettingsOverride ?? URLSettings.instance ?? throw new InvalidOperationException("URLSettings could not be loaded.");

    private static string VideoEndKey =>
        (ApiSettingsOverride ?? ServerApiSettings.instance)?.videoEndKey
        ?? throw new InvalidOperationException("ServerApiSettings could not be loaded.");

    // Seams for tests: the transport, the settings records, the clock of the pauses and that of
    // the attempt timeout.
    internal static Func<CookieJar, HttpMessageHandler> TransportFactory { get; set; } = ShellTransport.Create;

    internal static URLSettings? SettingsOverride { get; set; }

    internal static ServerApiSettings? ApiSettingsOverride { get; set; }

    internal static TimeProvider? TimeProviderOverride { get; set; }

    // Apart from the pauses' clock, which test fixtures move fast: a request of a test must not
    // run out of time while the machine is busy, only where a test moves this clock itself.
    internal static TimeProvider? AttemptClockOverride { get; set; }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            shared = null;
            baseAddress = null;
        }
        TransportFactory = ShellTransport.Create;
        SettingsOverride = null;
        ApiSettingsOverride = null;
        TimeProviderOverride = null;
        AttemptClockOverride = null;
        appsFlyerIdSource = () => null;
        currencySource = Purchases.IapHandler.GetCurrency;
        verbose = true;
    }
}
