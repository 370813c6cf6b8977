using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using StandIn.Hosting;
using StandIn.Rest.Auth;
using Tests.Shared;

namespace Sandbox.Tests.Support;

/// <summary>The stand-in backend's token check with its shipped settings (public keys, issuers,
/// app and client ids), so a token the sandbox issued must pass exactly as the backend sees it.</summary>
internal static class BackendTokenCheck
{
    private static readonly Lazy<SandboxSocialTokenVerifier> shipped = new(() =>
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(RepoPaths.Root, "src", "StandIn", "appsettings.json"))
            .Build();
        var rest = StandInOptions.FromConfiguration(configuration).Rest;
        return new SandboxSocialTokenVerifier(rest, TimeProvider.System, NullLogger<SandboxSocialTokenVerifier>.Instance);
    });

    public static SocialIdentity? Verify(SocialProvider provider, string token, out string reason) =>
        shipped.Value.Verify(provider, token, out reason);
}
