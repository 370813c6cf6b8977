using Engine.Logging;
using Sandbox.Firebase.Messaging;
using Tests.Shared;

namespace Sandbox.Tests.Messaging;

public sealed class FirebaseMessagingSandboxTests
{
    [Fact]
    public async Task The_token_stays_the_same_for_the_install_until_it_is_refreshed()
    {
        await using var push = await PushStandIn.StartAsync();
        var first = push.Sandbox();
        Assert.Empty(push.Tokens);

        first.TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();
        // Ends the first instance before another one opens the same token file, as a restart of
        // the app would.
        first.Dispose();
        push.Sandbox().TokenRegistrationOnInitEnabled = true;
        var again = push.NextToken();

        Assert.True(PushTokenStore.IsToken(token), token);
        Assert.Equal(token, again);
        Assert.Equal(token, File.ReadAllText(push.TokenFile));
    }

    [Fact]
    public async Task A_refreshed_token_is_reported_kept_and_the_channel_moves_to_it()
    {
        await using var push = await PushStandIn.StartAsync();
        var sandbox = push.Sandbox();
        sandbox.TokenRegistrationOnInitEnabled = true;
        var old = push.NextToken();
        // The old channel must be up before the refresh; otherwise its later absence would prove
        // nothing about the move.
        await push.ConnectedAsync(old);

        sandbox.RefreshToken();
        var renewed = push.NextToken();
        await push.ConnectedAsync(renewed);
        // Addressed to the new token only, so its arrival shows the channel really listens under
        // that token.
        await push.Hub.SendAsync(renewed, "After refresh", "Still here");

        Assert.NotEqual(old, renewed);
        Assert.Equal(renewed, File.ReadAllText(push.TokenFile));
        Assert.Equal("After refresh", push.NextMessage().title);
        Assert.False(push.Hub.IsConnected(old));
    }

    /// <summary>
    /// An empty file, plain text, and a value that starts with "sbx:" but goes on with spaces and
    /// non-ASCII letters, so a check of the beginning alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a token")]
    [InlineData("sbx:has spaces and ünïcode")]
    public async Task A_damaged_token_file_gets_a_new_token(string stored)
    {
        await using var push = await PushStandIn.StartAsync();
        Directory.CreateDirectory(Path.GetDirectoryName(push.TokenFile)!);
        await File.WriteAllTextAsync(push.TokenFile, stored);

        push.Sandbox().TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();

        Assert.True(PushTokenStore.IsToken(token));
        Assert.Equal(token, File.ReadAllText(push.TokenFile));
    }

    [Fact]
    public async Task With_failToken_no_token_ever_comes()
    {
        await using var push = await PushStandIn.StartAsync();
        using var log = LogCapture.Start();
        var sandbox = push.Sandbox(settings: s => s.failToken = true);

        sandbox.TokenRegistrationOnInitEnabled = true;
        sandbox.RefreshToken();

        // The log line is the sign that the request was handled. Without waiting for it, the empty
        // token list could just mean that nothing had run yet.
        Assert.True(SpinWait.SpinUntil(() => log.Messages.Contains("[Sandbox] The messaging stand-in hands out no token (failToken is on)"), TimeSpan.FromSeconds(10)));
        Assert.Empty(push.Tokens);
        Assert.Null(sandbox.CurrentToken);
    }

    [Fact]
    public async Task With_delayMs_the_token_comes_only_after_that_time_on_the_clock()
    {
        await using var push = await PushStandIn.StartAsync();
        using var time = new SignallingTimeProvider();
        var sandbox = push.Sandbox(time: time, settings: s => s.delayMs = 1500);

        sandbox.TokenRegistrationOnInitEnabled = true;
        // The timer has to exist before the clock moves, since time advanced earlier would not
        // count towards it. 1499 ms must leave it pending and 1 ms more reaches the 1500 exactly.
        await time.WaitForTimerAsync();
        time.Advance(TimeSpan.FromMilliseconds(1499));
        Assert.Empty(push.Tokens);
        time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.True(PushTokenStore.IsToken(push.NextToken()));
    }
}
