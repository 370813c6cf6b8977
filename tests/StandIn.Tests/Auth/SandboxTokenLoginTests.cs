/*
 * Sends signed tokens through the HTTP login and link endpoints to show that one Google subject
 * leads to one account and that a bad token gives enter_fail. The harness trusts the issuer's keys
 * and uses the real verifier. Tokens are dated by harness.Clock, so advancing it ages them.
 */
using Microsoft.Extensions.DependencyInjection;
using StandIn.Rest.Auth;
using StandIn.Tests.Rest;

namespace StandIn.Tests.Auth;

/// <summary>The login and link endpoints with the real sandbox token check in place.</summary>
public sealed class SandboxTokenLoginTests
{
    [Fact]
    public async Task The_same_google_user_reaches_the_same_account_and_forged_tokens_are_refused_with_enter_fail()
    {
        using var issuer = new TestTokenIssuer();
        await using var harness = await RestHarness.StartAsync(
            rest => rest with { SocialTokens = issuer.Options },
            s => s.AddSingleton<ISocialTokenVerifier, SandboxSocialTokenVerifier>());
        var now = harness.Clock.GetUtcNow();
        var first = TestTokenIssuer.Sign(issuer.Google, TestTokenIssuer.GoogleClaims(now, "g-77"));
        harness.Clock.Advance(TimeSpan.FromMinutes(5));
        var second = TestTokenIssuer.Sign(issuer.Google, TestTokenIssuer.GoogleClaims(harness.Clock.GetUtcNow(), "g-77"));

        var a = await LoginGoogle(harness, first);
        var b = await LoginGoogle(harness, second);
        Assert.True(a.Ok, a.Text);
        Assert.Equal(a.Json.GetProperty("id_user").GetString(), b.Json.GetProperty("id_user").GetString());

        // Replaces the last four signature characters. Choosing between A and B makes sure that
        // the first of them really changes.
        var forged = first[..^4] + (first[^4] == 'A' ? "BBBB" : "AAAA");
        Assert.Equal("enter_fail", (await LoginGoogle(harness, forged)).Error);
        // The second token lasts one hour from its issue, so it is now an hour past expiry.
        harness.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal("enter_fail", (await LoginGoogle(harness, second)).Error);

        // Linking checks the token just as strictly.
        var player = await harness.CreateUserAsync();
        // Current times and a genuine signature leave app_id as the only wrong claim.
        var fresh = TestTokenIssuer.FacebookClaims(harness.Clock.GetUtcNow(), "fb-5");
        fresh["app_id"] = "someone-elses-app";
        var link = await harness.PostAsync("api/addLoginMethod", new Dictionary<string, object?>
        {
            ["game_token"] = RestHarness.GameToken, ["uuid"] = player.Uuid, ["platform"] = "android", ["loginType"] = "facebook",
            ["fb_access_token"] = TestTokenIssuer.Sign(issuer.Facebook, fresh),
        }, player.Token);
        Assert.Equal("enter_fail", link.Error);
    }

    /// <summary>
    /// Sends a new GUID on each call, so the account shared by two logins must come from the token.
    /// </summary>
    private static Task<Reply> LoginGoogle(RestHarness harness, string token) =>
        harness.PostAsync("api/login", RestHarness.DeviceBody(Guid.NewGuid().ToString("D"), ("loginType", "google"), ("google_auth_token", token)));
}
