using System.Globalization;
using System.Text.Json;
using App.Backend;
using App.Settings;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Modules.Net;
using StandIn.Hosting;
using StandIn.Rest;
using StandIn.Rest.Auth;
using StandIn.Rest.Faults;

namespace App.Tests.Backend;

/// <summary>
/// The real stand-in backend on free loopback ports, with the server API pointed at it under the
/// shared host name "korvali.localhost" and every request the shell sends recorded on the way out.
/// </summary>
public sealed class StandInBackend : IAsyncDisposable
{
    public const string GameToken = "app-tests-game-token";
    public const string VideoKey = "Qw3rTy9UiOp1";

    private readonly List<SentRequest> sent = [];

    private StandInBackend(StandInServer server)
    {
        Server = server;
        Settings = new URLSettings
        {
            uatWebUrl = "http://korvali.localhost:" + Port(server.WebBaseUrl),
            uatBackendUrl = "http://korvali.localhost:" + Port(server.BackendBaseUrl),
            gameToken = GameToken,
        };
        ServerApi.SettingsOverride = Settings;
        ServerApi.ApiSettingsOverride = new ServerApiSettings { videoEndKey = VideoKey };
        // Recorded under the cookie handler, so the Cookie header the shell sends is seen too.
        ServerApi.TransportFactory = jar => new CookieJarHandler(jar, new RecordingHandler(CookieJarHandler.Transport(), this));
    }

    public StandInServer Server { get; }

    public URLSettings Settings { get; }

    public FaultSwitch Faults => Server.App.Services.GetRequiredService<FaultSwitch>();

    public IReadOnlyList<SentRequest> Sent
    {
        get { lock (sent) return sent.ToArray(); }
    }

    public SentRequest Last => Sent[^1];

    /// <summary>Starts the stand-in; <paramref name="socialTokens"/> sets how it checks social
    /// tokens (by default it accepts none unless <paramref name="services"/> brings a checker).</summary>
    public static async Task<StandInBackend> StartAsync(Action<IServiceCollection>? services = null, SocialTokenOptions? socialTokens = null)
    {
        var options = StandInOptions.ForTests(GameToken) with
        {
            // The shell plays its test ads on the host's manual clock while the stand-in keeps real
            // time, so no real seconds pass during an ad: the shortest-ad wait is off here and
            // checked on a fake clock in the stand-in's own tests.
            Rest = new RestOptions
            {
                VideoEndKey = VideoKey, PasswordIterations = 1000, SocialTokens = socialTokens ?? new SocialTokenOptions(), VideoMinimumSeconds = 0,
            },
            ConfigureServices = services,
        };
        return new StandInBackend(await StandInServer.StartAsync(options));
    }

    public async ValueTask DisposeAsync()
    {
        ServerApi.ResetForTests();
        await Server.DisposeAsync();
    }

    public long Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The social token check the stand-in ships with: the sandbox stand-ins' public keys,
    /// issuers and app and client ids.</summary>
    public static SocialTokenOptions ShippedSocialTokens()
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .Build();
        return StandInOptions.FromConfiguration(configuration).Rest.SocialTokens;
    }

    private static string Port(string url) => new Uri(url).Port.ToString(CultureInfo.InvariantCulture);

    public sealed record SentRequest(HttpMethod Method, Uri Uri, IReadOnlyDictionary<string, string> Headers, string? Body)
    {
        public JsonElement Json => JsonDocument.Parse(Body!).RootElement.Clone();

        public IReadOnlyList<string> Members => Json.EnumerateObject().Select(p => p.Name).ToArray();
    }

    private sealed class RecordingHandler(HttpMessageHandler inner, StandInBackend owner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
            lock (owner.sent) owner.sent.Add(new SentRequest(request.Method, request.RequestUri!, headers, body));
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
