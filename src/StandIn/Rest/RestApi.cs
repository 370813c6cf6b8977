using Microsoft.Extensions.DependencyInjection.Extensions;
using StandIn.Hosting;
using StandIn.Rest.Auth;
using StandIn.Rest.Endpoints;
using StandIn.Rest.Faults;
using StandIn.Rest.Payments;
using StandIn.Rest.Storage;

namespace StandIn.Rest;

/// <summary>The game's REST API: its services and its routes on the backend and web origins.</summary>
public sealed class RestApi
{
    private RestApi()
    {
    }

    public static void AddServices(IServiceCollection services, StandInOptions options)
    {
        services.AddSingleton(options.Rest);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(new FaultSwitch(options.Rest.Faults));
        services.AddSingleton(new Startup.StartupRecord(options.Rest));
        services.AddSingleton(new PasswordHasher(options.Rest.PasswordIterations));
        services.AddSingleton<UserRepository>();
        services.AddSingleton<SessionRepository>();
        services.AddSingleton<ActivityRepository>();
        services.AddSingleton<PaymentRepository>();
        services.AddSingleton<CallerResolver>();
        services.AddSingleton<AdsConfigDocument>();
        services.AddSingleton<VideoRateLimit>();
        services.TryAddSingleton<ISocialTokenVerifier, SandboxSocialTokenVerifier>();
        services.AddSingleton<PurchaseValidation>();
        // Without the store sandbox's key nothing can prove a receipt genuine, so nothing is granted.
        if (options.Rest.StoreReceipts.PublicKey.Length > 0) services.TryAddSingleton<IReceiptVerifier, StoreReceiptVerifier>();
        else services.TryAddSingleton<IReceiptVerifier, UnsignedReceiptRejector>();
        Push.PushRoutes.AddServices(services);
    }

    /// <summary>Everything on the backend origin.</summary>
    public static void Map(IEndpointRouteBuilder backend)
    {
        Push.PushRoutes.MapChannel(backend);
        var api = backend.MapGroup("").WithRestChecks();
        StartupEndpoints.Map(api);
        AccountEndpoints.Map(api);
        VideoEndpoints.Map(api);
        PlayerEndpoints.Map(api);
        StoreEndpoints.Map(api);
        Push.PushRoutes.MapApi(api);
    }

    /// <summary>The web origin's part: the logout the web game and the shell share.</summary>
    public static void MapWeb(IEndpointRouteBuilder web)
    {
        SessionEndpoints.MapWeb(web.MapGroup("").WithRestChecks());
        Push.PushRoutes.MapWeb(web);
    }
}
