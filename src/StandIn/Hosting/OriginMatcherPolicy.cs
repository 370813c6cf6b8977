using Microsoft.AspNetCore.Routing.Matching;

namespace StandIn.Hosting;

/// <summary>
/// Keeps the two origins apart: an endpoint only matches requests that arrived on the listener of
/// its own origin, so "/health" on the web port and "/health" on the backend port are different
/// endpoints, and a backend path asked of the web port is a 404. An endpoint without an origin
/// matches nowhere, so nothing is exposed on both ports by accident.
/// </summary>
internal sealed class OriginMatcherPolicy : MatcherPolicy, IEndpointSelectorPolicy
{
    public override int Order => 0;

    public bool AppliesToEndpoints(IReadOnlyList<Endpoint> endpoints) => endpoints.Count > 0;

    public Task ApplyAsync(HttpContext httpContext, CandidateSet candidates)
    {
        var origin = OriginTag.Of(httpContext);
        for (var i = 0; i < candidates.Count; i++)
        {
            if (!candidates.IsValidCandidate(i)) continue;
            var wanted = candidates[i].Endpoint.Metadata.GetMetadata<OriginMetadata>();
            if (wanted is null || wanted.Origin != origin) candidates.SetValidity(i, false);
        }
        return Task.CompletedTask;
    }
}
