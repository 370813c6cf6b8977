using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using StandIn.Backend;
using StandIn.Data;
using StandIn.GraphQL;
using StandIn.Web;

namespace StandIn.Hosting;

/// <summary>
/// The stand-in backend as one object: build it from options, start it, read its two base URLs,
/// dispose it. The exe and the tests run exactly the same server; tests pass port 0 and a
/// throw-away database.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    private readonly ListenerRef webListener;
    private readonly ListenerRef backendListener;
    private bool started;

    private StandInServer(WebApplication app, StandInOptions options, ListenerRef web, ListenerRef backend)
    {
        App = app;
        Options = options;
        webListener = web;
        backendListener = backend;
    }

    public WebApplication App { get; }

    public StandInOptions Options { get; }

    public StandInDatabase Database => App.Services.GetRequiredService<StandInDatabase>();

    /// <summary>What "api/init" answers; change it while the server runs.</summary>
    public Rest.Startup.StartupRecord StartupRecord => App.Services.GetRequiredService<Rest.Startup.StartupRecord>();

    /// <summary>"http://127.0.0.1:port" of the game's web pages (no trailing slash); known once started.</summary>
    public string WebBaseUrl => BaseUrl(webListener);

    /// <summary>"http://127.0.0.1:port" of REST and GraphQL (no trailing slash); known once started.</summary>
    public string BackendBaseUrl => BaseUrl(backendListener);

    /// <param name="configureServices">Runs after the server's own registrations, so a test can replace one (a FakeTimeProvider, say).</param>
    public static StandInServer Build(StandInOptions options, string[]? args = null, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });

        var web = new ListenerRef();
        var backend = new ListenerRef();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.WebPort, listen =>
            {
                web.Options = listen;
                listen.Use(OriginTag.Middleware(Origin.Web));
            });
            kestrel.Listen(IPAddress.Loopback, options.BackendPort, listen =>
            {
                backend.Options = listen;
                listen.Use(OriginTag.Middleware(Origin.Backend));
            });
        });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => new StandInDatabase(options.DatabasePath, options.DeleteDatabaseOnDispose));
        builder.Services.AddSingleton(new GameTokenCheck(options.GameToken));
        builder.Services.TryAddEnumerable(ServiceDescriptor.Singleton<MatcherPolicy, OriginMatcherPolicy>());
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<UserEventHub>();
        builder.Services.AddSingleton<GraphQLStore>();
        builder.Services.AddSingleton<GraphQLRunner>();
        builder.Services.AddSingleton<GraphQL.Auth.FirebaseTokenVerifier>();
        Rest.RestApi.AddServices(builder.Services, options);
        options.ConfigureServices?.Invoke(builder.Services);
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseWebSockets();
        app.UseWhen(context => OriginTag.Of(context) == Origin.Web, WebRoutes.Configure);
        app.UseRouting();
        WebRoutes.Map(app.MapGroup("/").WithMetadata(new OriginMetadata(Origin.Web)));
        BackendRoutes.Map(app.MapGroup("/").WithMetadata(new OriginMetadata(Origin.Backend)));
        Rest.RestApi.MapWeb(app.MapGroup("/").WithMetadata(new OriginMetadata(Origin.Web)));
        return new StandInServer(app, options, web, backend);
    }

    /// <summary>Builds and starts a server; the usual call in tests.</summary>
    public static async Task<StandInServer> StartAsync(StandInOptions options,
        Action<IServiceCollection>? configureServices = null, CancellationToken cancellationToken = default)
    {
        var server = Build(options, null, configureServices);
        try
        {
            await server.StartAsync(cancellationToken).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Migrates the database, then opens both listeners.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        var logger = App.Services.GetRequiredService<ILoggerFactory>().CreateLogger("StandIn");
        using (var connection = Database.Open())
        {
            SchemaMigrator.Migrate(connection, Migrations.All, logger);
        }
        if (string.IsNullOrEmpty(Options.GameToken))
            logger.LogWarning("No StandIn:GameToken configured: every call that needs the game token will be refused");

        await App.StartAsync(cancellationToken).ConfigureAwait(false);
        started = true;
        if (logger.IsEnabled(LogLevel.Information))
            logger.LogInformation("Stand-in web base {Web}, backend base {Backend}, database {Database}",
                WebBaseUrl, BackendBaseUrl, Options.DatabasePath);
    }

    public Task RunUntilShutdownAsync() => App.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (started) await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }

    private string BaseUrl(ListenerRef listener)
    {
        if (!started || listener.Options is null)
            throw new InvalidOperationException("The stand-in server has not been started.");
        return "http://127.0.0.1:" + listener.Options.IPEndPoint!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Kestrel writes the bound endpoint back into its ListenOptions, which is how port 0 is resolved.
    private sealed class ListenerRef
    {
        public ListenOptions? Options { get; set; }
    }
}
