/*
 * Answers the start-up requests from options, the start-up record and the ads document, without
 * looking up a user or changing state. Init and the ads route can return prepared text verbatim,
 * while the other answers are built per request.
 */
using StandIn.Rest.Json;
using StandIn.Rest.Startup;

namespace StandIn.Rest.Endpoints;

/// <summary>What the shell fetches before anyone is logged in: the start-up record, the ads
/// configuration and the pack list.</summary>
internal static class StartupEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/api/init", Init);
        api.MapGet("/api/videoAds/getConfig", (AdsConfigDocument document) => Results.Text(document.Text, "application/json"));
        api.MapGet("/api/getPacks", GetPacks);
    }

    private static IResult Init(RestOptions options, StartupRecord record, TimeProvider time)
    {
        // An override replaces the whole answer, so none of the values below, the current time
        // included, are merged into it.
        if (record.RawOverride is { } raw) return Results.Text(raw, "application/json");
        var values = record.Current;
        return RestResults.Json(new Dictionary<string, object?>
        {
            ["result"] = true,
            ["datetime_vop"] = values.DatetimeVop,
            ["datetime"] = time.GetUtcNow().ToUnixTimeSeconds(),
            ["ios145"] = options.Ios145,
            ["ios14"] = options.Ios14,
            ["att_place"] = values.AttPlace,
            ["att_version"] = values.AttVersion,
            ["ios_version"] = values.IosVersion,
            ["android_version"] = values.AndroidVersion,
        });
    }

    private static IResult GetPacks(HttpContext http, RestOptions options)
    {
        // A missing platform throws, whereas an unrecognised one gets an empty list. Case is
        // ignored: "ANDROID" and "ios" both receive the configured packs.
        var platform = RequestValues.FromQuery(http.Request.Query).String("platform")!;
        var known = platform.Equals("Android", StringComparison.OrdinalIgnoreCase) || platform.Equals("iOS", StringComparison.OrdinalIgnoreCase);
        return RestResults.Json(known ? options.Packs.ToArray() : Array.Empty<string>());
    }
}
