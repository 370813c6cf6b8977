using System.Security.Cryptography;
using System.Text;

namespace StandIn.Web;

/// <summary>
/// Accepts the one development access token from the settings (section "WebGame"), so the demo
/// game can be opened signed in without any account on the backend (a browser on its own, as the
/// start-up benchmark compares the shell with). An empty setting accepts nothing.
/// </summary>
public sealed class DevelopmentSignIn(string developmentToken, WebPlayer player) : IWebSignIn
{
    public const string Section = "WebGame";

    public static DevelopmentSignIn FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        return new DevelopmentSignIn(
            section["DevelopmentAccessToken"] ?? "",
            new WebPlayer(section["DevelopmentManager"] ?? "Development Manager", section["DevelopmentClub"] ?? "Korvali FC"));
    }

    public WebPlayer? Find(string accessToken)
    {
        if (developmentToken.Length == 0) return null;
        var same = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(accessToken), Encoding.UTF8.GetBytes(developmentToken));
        return same ? player : null;
    }
}
