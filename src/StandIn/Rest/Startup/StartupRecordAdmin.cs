using System.Net;
using Microsoft.AspNetCore.Http.Features;
using StandIn.Hosting;
using StandIn.Rest.Json;

namespace StandIn.Rest.Startup;

/// <summary>
/// "POST /standin/startup-record" on the backend origin: a person (or a script) changes what
/// "api/init" answers while the shell runs. Only from this machine, only with the game token, and
/// never from a browser page: a request that carries an Origin or Sec-Fetch-Site header came from
/// one and is refused.
/// </summary>
internal static class StartupRecordAdmin
{
    public const string Path = "/standin/startup-record";
    private const int MaxBodyBytes = 256 * 1024;
    private const string TooLarge = "the body is too large (at most 256 KB)";

    public static void Map(IEndpointRouteBuilder backend) =>
        backend.MapPost(Path, ChangeAsync).RequireGameToken();

    private static async Task<IResult> ChangeAsync(HttpContext http, StartupRecord record, TimeProvider time, ILoggerFactory logs)
    {
        var remote = http.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote))
            return Refuse(StatusCodes.Status403Forbidden, "the start-up record can only be changed from this machine");
        if (http.Request.Headers.Origin.Count > 0 || http.Request.Headers["Sec-Fetch-Site"].Count > 0)
            return Refuse(StatusCodes.Status403Forbidden, "the start-up record cannot be changed from a web page");
        if (http.Request.ContentLength > MaxBodyBytes)
            return Refuse(StatusCodes.Status400BadRequest, TooLarge);
        // Also bounds a body sent without a length.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBodyBytes;

        string body;
        try
        {
            using var reader = new StreamReader(http.Request.Body);
            body = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            return Refuse(StatusCodes.Status400BadRequest, TooLarge);
        }

        StartupRecordChange change;
        try
        {
            change = StartupRecordChange.Parse(body, time.GetUtcNow());
        }
        catch (InvalidRequestException e)
        {
            return Refuse(StatusCodes.Status400BadRequest, e.Message);
        }

        var (values, raw) = record.Apply(change);
        var logger = logs.CreateLogger("StandIn.StartupRecord");
        if (logger.IsEnabled(LogLevel.Information))
            logger.LogInformation("Start-up record changed: {Change}", change.Describe());
        return RestResults.Json(new Dictionary<string, object?>
        {
            ["result"] = true,
            ["datetime_vop"] = values.DatetimeVop,
            ["android_version"] = values.AndroidVersion,
            ["ios_version"] = values.IosVersion,
            ["att_place"] = values.AttPlace,
            ["att_version"] = values.AttVersion,
            ["raw_override"] = raw,
        });
    }

    private static IResult Refuse(int status, string message) =>
        Results.Json(new { result = false, error = message }, statusCode: status);
}
