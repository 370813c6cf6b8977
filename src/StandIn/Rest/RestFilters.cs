using StandIn.Hosting;
using StandIn.Rest.Auth;
using StandIn.Rest.Json;

namespace StandIn.Rest;

/// <summary>
/// The checks every REST call goes through, in this order: the fault switch, malformed-request
/// handling, the game token, and (where the endpoint asks for it) the signed-in user.
/// </summary>
public static class RestFilters
{
    /// <summary>The refusal key an endpoint answers with when the caller cannot be trusted.</summary>
    public sealed record RefusalKey(string Key);

    public static TBuilder WithRestChecks<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder
            .AddEndpointFilter(Faults.FaultFilter.Apply)
            .AddEndpointFilter(async (context, next) =>
            {
                try
                {
                    return await next(context).ConfigureAwait(false);
                }
                catch (InvalidRequestException e)
                {
                    return RestResults.Invalid(e.Message);
                }
            })
            .AddEndpointFilter(async (context, next) =>
            {
                var http = context.HttpContext;
                if (!http.RequestServices.GetRequiredService<GameTokenCheck>().IsValid(http.Request))
                    return RestResults.Refuse(RefusalKeyOf(http));
                return await next(context).ConfigureAwait(false);
            });

    /// <summary>Only a caller with a valid bearer token gets through; it is then available as
    /// <see cref="SignedInUser.Of"/>.</summary>
    public static TBuilder RequireUser<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var caller = http.RequestServices.GetRequiredService<CallerResolver>().FromBearer(http.Request);
            if (caller is null) return RestResults.Refuse(RefusalKeyOf(http));
            caller.AttachTo(http);
            return await next(context).ConfigureAwait(false);
        });

    /// <summary>A bearer token is optional, but one that is sent must be valid.</summary>
    public static TBuilder AllowUser<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (CallerResolver.HasAuthorization(http.Request))
            {
                var caller = http.RequestServices.GetRequiredService<CallerResolver>().FromBearer(http.Request);
                if (caller is null) return RestResults.Refuse(RefusalKeyOf(http));
                caller.AttachTo(http);
            }
            return await next(context).ConfigureAwait(false);
        });

    private static string RefusalKeyOf(HttpContext http) =>
        http.GetEndpoint()?.Metadata.GetMetadata<RefusalKey>()?.Key ?? ErrorKeys.EnterFail;
}
