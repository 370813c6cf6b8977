using System.Net;
using System.Text.Json;
using StandIn.Hosting;
using Tests.Shared;

namespace StandIn.Tests.Web;

public class DevelopmentTokenTests
{
    /// <summary>The shell's development start signs in with the token of its own settings record;
    /// the stand-in's shipped settings must accept exactly that token.</summary>
    [Fact]
    public async Task The_shells_development_token_signs_the_stand_in_web_game_in()
    {
        var settings = Path.Combine(RepoPaths.Root, "src", "App", "Resources", "DevelopmentSettings.json");
        using var record = JsonDocument.Parse(await File.ReadAllTextAsync(settings));
        var token = record.RootElement.GetProperty("accessToken").GetString();
        // An empty token would change the address requested below and fail there with a less
        // telling message.
        Assert.False(string.IsNullOrEmpty(token));

        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var response = await http.GetAsync(server.WebBaseUrl + "/set-login/" + token);

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // The cookie must have a value: one that starts with "korvali_web=;" is empty, as after a
        // sign-out, and does not count.
        Assert.Contains(response.Headers.GetValues("Set-Cookie"), c => c.StartsWith("korvali_web=", StringComparison.Ordinal) && !c.StartsWith("korvali_web=;", StringComparison.Ordinal));
    }
}
