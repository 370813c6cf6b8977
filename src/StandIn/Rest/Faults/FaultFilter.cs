/*
 * Asks FaultSwitch for a rule on the request path and either passes the request on, answers with a
 * fault, or holds it. A hang with a delay ends by running the real endpoint; one without a delay
 * lasts until the client disconnects or the host stops.
 */
namespace StandIn.Rest.Faults;

/// <summary>Makes a request on a switched path fail the way its rule says, before anything else
/// looks at it, so a faulty call never changes state.</summary>
internal static class FaultFilter
{
    /// <summary>
    /// Cut off inside the literal and the object, so a JSON parser must fail on it.
    /// </summary>
    public const string BrokenJsonBody = "{\"result\": tru";

    public static async ValueTask<object?> Apply(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // Take also uses up one of the rule's limited turns, so call it once per request. With
        // Times 2, the third request gets null and passes normally.
        var rule = http.RequestServices.GetRequiredService<FaultSwitch>().Take(http.Request.Path.Value ?? "");
        if (rule is null) return await next(context).ConfigureAwait(false);

        switch (rule.Mode)
        {
            case FaultMode.Status500:
                return Results.Text("stand-in fault: internal server error", "text/plain", statusCode: StatusCodes.Status500InternalServerError);
            case FaultMode.BrokenJson:
                return Results.Text(BrokenJsonBody, "application/json", statusCode: StatusCodes.Status200OK);
            default:
                var faults = http.RequestServices.GetRequiredService<FaultSwitch>();
                var lifetime = http.RequestServices.GetRequiredService<IHostApplicationLifetime>();
                // Linking to ApplicationStopping keeps a hanging request from holding up the
                // shutdown.
                using (var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping))
                {
                    // Signalled before the wait, so a test waiting for a hang is released while
                    // the request is still held.
                    faults.ReportHanging();
                    try
                    {
                        // A delay of 250 waits 250 ms and then falls through to the endpoint; 0 or
                        // less waits until cancelled.
                        var delay = rule.DelayMilliseconds > 0 ? TimeSpan.FromMilliseconds(rule.DelayMilliseconds) : Timeout.InfiniteTimeSpan;
                        await Task.Delay(delay, stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        // Cancelled during the wait, so the endpoint never runs and no state
                        // changes.
                        return Results.Empty;
                    }
                }
                return await next(context).ConfigureAwait(false);
        }
    }
}
