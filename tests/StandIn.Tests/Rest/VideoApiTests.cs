/*
 * Tests rewarded videos: a start call announces a video and returns its token, time passes on the
 * harness's clock, and a signed end call then pays coins. StartVideo makes the announcement and
 * normally lets the shortest ad run, EndQuery and Sign build the end call, and Coins reads the
 * balance from the database. The tests vary one condition at a time: the signature, the owner, the
 * age of the video, the time watched, the calls per minute or repeated ends. The clock must be
 * moved between start and end, or even a genuine end is refused.
 */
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
        // Exactly the same request again. It is still correctly signed, so only the record that
        // this video has ended can stop a second payment.
        var second = await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token);

        Assert.True(first.Ok, first.Text);
        Assert.Equal("video_fail", second.Error);
        Assert.Equal(7L, Coins(harness, player));
    }

    /// <summary>
    /// The first column is there for the test's display name; the second is the value the test
    /// branches on.
    /// </summary>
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
        // In the "owner" case the other player announces the video, and the caller then claims it
        // with a hash that is correct for the caller's own id.
        var token = await StartVideo(harness, forgery == "owner" ? other : player);

        var key = forgery == "wrong-key" ? "K3yK3yK3yK3Y" : RestHarness.VideoKey;
        // In the "id" case the hash is made for the other player's id and so matches the query;
        // what does not match is the bearer token.
        var id = forgery == "id" ? other.Id : player.Id;
        // The invented video is also signed with the right key, so it must fail because it was not
        // announced.
        var cas = forgery == "cas" ? "made-up" : token;
        // A hash made for another video of the same player.
        var query = EndQuery(key, cas, id, forgery == "hash" ? Sign(key, "other-video", id) : null);

        var reply = await harness.GetAsync(query, player.Token);

        Assert.Equal("video_fail", reply.Error);
        Assert.Equal(0L, Coins(harness, player));
        Assert.Equal(0L, Coins(harness, other));
        // A refused attempt must not use the video up either, or a forger could spoil another
        // player's reward.
        Assert.Equal(0L, harness.Count("video_tokens", "ended_at IS NOT NULL"));
    }

    [Fact]
    public async Task An_announced_video_expires_and_an_unconfigured_key_confirms_nothing()
    {
        await using (var harness = await RestHarness.StartAsync(r => r with { VideoTokenLifetimeMinutes = 5 }))
        {
            var player = await harness.CreateUserAsync();
            var token = await StartVideo(harness, player);
            // One minute beyond the configured lifetime of five; the end is otherwise genuine.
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

    [Fact]
    public async Task A_video_end_sent_many_times_at_once_is_rewarded_once()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoReward = 7 });
        var player = await harness.CreateUserAsync();
        var token = await StartVideo(harness, player);

        // Task.WhenAll walks the whole sequence first, so all eight requests are started before
        // any is awaited. This is meant to catch a server that checks and marks a video in two
        // separate steps.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token)));

        Assert.Single(replies, r => r.Ok);
        Assert.All(replies.Where(r => !r.Ok), r => Assert.Equal("video_fail", r.Error));
        // The balance is checked besides the replies, since a double payment could hide behind a
        // single success.
        Assert.Equal(7L, Coins(harness, player));
    }

    [Fact]
    public async Task Each_announced_video_is_rewarded_once_in_any_order_and_a_start_alone_pays_nothing()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoReward = 7 });
        var player = await harness.CreateUserAsync();
        var first = await StartVideo(harness, player);
        var second = await StartVideo(harness, player);
        // This third video is announced and left without an end. It must add nothing, so the final
        // balance is 2 × 7 = 14 and not 21.
        await StartVideo(harness, player);
        Assert.NotEqual(first, second);
        Assert.Equal(0L, Coins(harness, player));

        // The later video is ended first, so the server has to keep several open videos per player
        // and not just the latest.
        Assert.True((await harness.GetAsync(EndQuery(RestHarness.VideoKey, second, player.Id), player.Token)).Ok);
        Assert.True((await harness.GetAsync(EndQuery(RestHarness.VideoKey, first, player.Id), player.Token)).Ok);
        Assert.Equal("video_fail", (await harness.GetAsync(EndQuery(RestHarness.VideoKey, second, player.Id), player.Token)).Error);

        Assert.Equal(14L, Coins(harness, player));
    }

    /// <summary>
    /// The limit itself counts as watched: with five seconds configured, 4,999 ms is refused and
    /// 5,000 ms pays.
    /// </summary>
    public static TheoryData<int, bool> WatchTimes => new()
    {
        // milliseconds between the announcement and the end, whether it pays (shortest ad 5 s)
        { 0, false },
        { 1_700, false },
        { 4_999, false },
        { 5_000, true },
        { 30_000, true },
    };

    [Theory]
    [MemberData(nameof(WatchTimes))]
    public async Task A_video_pays_only_once_the_shortest_ad_has_run_since_its_start(int watchedMs, bool pays)
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoReward = 7, VideoMinimumSeconds = 5 });
        var player = await harness.CreateUserAsync();
        // Without watch: false the helper would already move the clock by the five seconds, and
        // even the zero row would pay.
        var token = await StartVideo(harness, player, watch: false);
        harness.Clock.Advance(TimeSpan.FromMilliseconds(watchedMs));

        var reply = await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token);

        Assert.Equal(pays ? null : "video_fail", reply.Error);
        Assert.Equal(pays ? 7L : 0L, Coins(harness, player));
    }

    /// <summary>
    /// Follows one player through three stages: a burst with no time passing, a retry after the
    /// shortest ad but within the same minute, and a retry when the minute is over.
    /// </summary>
    [Fact]
    public async Task A_burst_of_start_and_end_pairs_pays_nothing_and_later_no_more_than_the_allowance()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoReward = 10, VideoMinimumSeconds = 5, VideoCallsPerMinute = 12 });
        var player = await harness.CreateUserAsync();

        // The reviewer's probe: 300 pairs sent as fast as possible.
        var tokens = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            var start = await harness.GetAsync("actionVideoAds/startVideoMobile", player.Token);
            if (start.Ok) tokens.Add(start.Json.GetProperty("token").GetString()!);
            // Before any start has succeeded the list is empty and "none" is sent. After the
            // starts run out, the last token is used again and again. The clock stands still
            // meanwhile, so no end has the watching time it needs.
            await harness.GetAsync(EndQuery(RestHarness.VideoKey, tokens.LastOrDefault() ?? "none", player.Id), player.Token);
        }
        // Twelve of 300 starts pass, as configured. Ends must be counted apart from starts: if the
        // alternating calls shared one allowance of twelve, only six starts would fit.
        Assert.Equal(12, tokens.Count);
        Assert.Equal(0L, Coins(harness, player));

        // Waiting out the ad does not unlock the burst: the minute's ends are spent.
        harness.Clock.Advance(TimeSpan.FromSeconds(5));
        // The five seconds now satisfy the watching time, so the refusals here come from the
        // allowance, which the refused ends of the burst have also used up.
        foreach (var token in tokens) await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token);
        Assert.Equal(0L, Coins(harness, player));

        // A minute on, the allowance is back, and only that many of the waiting videos pay.
        harness.Clock.Advance(TimeSpan.FromMinutes(1));
        var paid = 0;
        foreach (var token in tokens)
            if ((await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, player.Id), player.Token)).Ok) paid++;
        // All twelve waiting videos fit into the new minute's allowance and pay 10 coins each,
        // which gives the 120 below.
        Assert.Equal(12, paid);
        Assert.Equal(120L, Coins(harness, player));
        Assert.Equal("video_fail", (await harness.GetAsync(EndQuery(RestHarness.VideoKey, tokens[0], player.Id), player.Token)).Error);
    }

    [Fact]
    public async Task The_allowance_is_per_player()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { VideoCallsPerMinute = 2 });
        var greedy = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();
        // With two calls allowed, the third is already too many. The replies are ignored because
        // the next assertion checks the state this leaves behind.
        for (var i = 0; i < 3; i++) await harness.GetAsync("actionVideoAds/startVideoMobile", greedy.Token);

        Assert.Equal("video_fail", (await harness.GetAsync("actionVideoAds/startVideoMobile", greedy.Token)).Error);
        // The clock has not moved since the greedy player ran out, so this start succeeds only if
        // each player is counted separately.
        var token = await StartVideo(harness, other);
        Assert.True((await harness.GetAsync(EndQuery(RestHarness.VideoKey, token, other.Id), other.Token)).Ok);
    }

    /// <summary>
    /// The braces mark places that the test fills with correct values, so each row is a genuine end
    /// except for the part that is left out or empty.
    /// </summary>
    public static TheoryData<string, string> UnsignedEnds => new()
    {
        // what is missing, the query after the path
        { "hash", "?id_user={id}&cas={cas}&token={key}" },
        { "cas", "?hash={hash}&id_user={id}&token={key}" },
        { "token", "?hash={hash}&id_user={id}&cas={cas}" },
        { "an empty hash", "?hash=&id_user={id}&cas={cas}&token={key}" },
        { "an empty video", "?hash={hash}&id_user={id}&cas=&token={key}" },
    };

    [Theory]
    [MemberData(nameof(UnsignedEnds))]
    public async Task A_video_end_with_a_missing_or_empty_part_grants_nothing(string _, string queryPattern)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var token = await StartVideo(harness, player);
        var query = queryPattern
            .Replace("{hash}", Sign(RestHarness.VideoKey, token, player.Id), StringComparison.Ordinal)
            .Replace("{id}", player.Id, StringComparison.Ordinal)
            .Replace("{cas}", token, StringComparison.Ordinal)
            .Replace("{key}", RestHarness.VideoKey, StringComparison.Ordinal);

        var reply = await harness.GetAsync("actionVideoAds/endVideo" + query, player.Token);

        Assert.False(reply.Ok, reply.Text);
        // The refusal may be an error key or a client error status, but a missing part must not
        // cause a server failure.
        Assert.True((int)reply.Status < 500, reply.Text);
        Assert.Equal(0L, Coins(harness, player));
        Assert.Equal(0L, harness.Count("video_tokens", "ended_at IS NOT NULL"));
    }

    /// <summary>Announces a video and, unless told otherwise, lets the shortest ad run on the harness's clock.</summary>
    internal static async Task<string> StartVideo(RestHarness harness, Player player, bool watch = true)
    {
        // The announcement has to succeed; otherwise the test stops here and not at a misleading
        // later assertion.
        var reply = await harness.GetAsync("actionVideoAds/startVideoMobile", player.Token);
        Assert.True(reply.Ok, reply.Text);
        // Takes the length from the running server's options, so it also fits tests that change
        // them. The clock belongs to the whole harness, so this also ages other videos and
        // allowances.
        if (watch) harness.Clock.Advance(TimeSpan.FromSeconds(harness.Server.Options.Rest.VideoMinimumSeconds));
        return reply.Json.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Mind the names: the video's token travels as cas, while the parameter called token carries
    /// the key. Without a hash the correct one is computed from the other arguments; passing one
    /// lets a test send a hash that does not fit them.
    /// </summary>
    internal static string EndQuery(string key, string videoToken, string idUser, string? hash = null) =>
        "actionVideoAds/endVideo?hash=" + (hash ?? Sign(key, videoToken, idUser)) + "&id_user=" + idUser + "&cas=" + videoToken + "&token=" + key;

    /// <summary>
    /// The digest is SHA-1 over key, video token and user id joined in that order without
    /// separators, written as 40 lower-case hex digits. Changing the order or the letter case would
    /// make genuine ends look forged.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The protocol's own digest.")]
    private static string Sign(string key, string videoToken, string idUser) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(key + videoToken + idUser)));

    /// <summary>
    /// Reads the balance from the table, independent of any reply. The cast unboxes the value, so
    /// it needs a 64-bit integer and throws if the player has no row.
    /// </summary>
    private static long Coins(RestHarness harness, Player player) =>
        (long)harness.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(player.Id, CultureInfo.InvariantCulture)))!;
}
