using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace StandIn.Tests.Rest;

public sealed class VideoApiTests
{
    [Fact]
    public async Task A_signed_video_end_is_rewarded_exactly_once()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoReward = 7 });
        var player = await harness.CreateUserAsync();
        var token = await StartVideo(harness, player);

        var first = await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token);
        var second = await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token);

        Assert.True(first.Ok, first.Text);
        Assert.Equal("video_fail", second.Error);
        Assert.Equal(7L, Coins(harness, player));
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "wrong key", "wrong-key" },
        { "wrong hash", "hash" },
        { "someone else's id", "id" },
        { "unknown video", "cas" },
        { "other player's video", "owner" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_video_end_that_is_not_genuine_grants_nothing(string _, string forgery)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();
        var token = await StartVideo(harness, forgery == "owner" ? other : player);

        var key = forgery == "wrong-key" ? "K3yK3yK3yK3Y" : RestHarness.VideoKey;
        var id = forgery == "id" ? other.Id : player.Id;
        var cas = forgery == "cas" ? "made-up" : token;
        // A hash made for another video of the same player.
        var query = EndQuery(key, cas, id, forgery == "hash" ? Sign(key, "other-video", id) : null);

        var reply = await harness.GetAsync(query, player.Token);

        Assert.Equal("video_fail", reply.Error);
        Assert.Equal(0L, Coins(harness, player));
        Assert.Equal(0L, Coins(harness, other));
        Assert.Equal(0L, harness.Count("video_tokens", "ended_at IS NOT NULL"));
    }

    [Fact]
    public async Task An_announced_video_expires_and_an_unconfigured_key_confirms_nothing()
    {
        await using (var harness = await RestHarness.StartAsync(r => r with { VideoTokenLifetimeMinutes = 5 }))
        {
            var player = await harness.CreateUserAsync();
            var token = await StartVideo(harness, player);
            harness.Clock.Advance(TimeSpan.FromMinutes(6));
            Assert.Equal("video_fail", (await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token)).Error);
        }

        await using (var harness = await RestHarness.StartAsync(r => r with { VideoEndKey = "" }))
        {
            var player = await harness.CreateUserAsync();
            var token = await StartVideo(harness, player);
            Assert.Equal("video_fail", (await harness.GetAsync(EndQuery("", token, player.Id), player.Token)).Error);
            Assert.Equal(0L, Coins(harness, player));
        }
    }

    internal static async Task<string> StartVideo(RestHarness harness, Player player)
    {
        var reply = await harness.GetAsync("actionVideoAds/startVideoMobile", player.Token);
        Assert.True(reply.Ok, reply.Text);
        return reply.Json.GetProperty("token").GetString()!;
    }

    internal static string EndQuery(string key, string videoToken, string idUser, string? hash = null) =>
        "actionVideoAds/endVideo?hash=" + (hash ?? Sign(key, videoToken, idUser)) + "&id_user=" + idUser + "&cas=" + videoToken + "&token=" + key;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The protocol's own digest.")]
    private static string Sign(string key, string videoToken, string idUser) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(key + videoToken + idUser)));

    private static long Coins(RestHarness harness, Player player) =>
        (long)harness.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(player.Id, CultureInfo.InvariantCulture)))!;
}
