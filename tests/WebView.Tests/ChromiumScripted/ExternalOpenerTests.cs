/*
 * Checks the limits on opening links outside the shell: a recent press by the player, a burst
 * allowance that refills with time, and a filter on the address. The opener and the activity
 * record share one fake clock, so the tests decide how old a press is and when the allowance
 * grows.
 */
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Input;
using WebView.Chromium.Navigation;

namespace WebView.Tests.ChromiumScripted;

public sealed class ExternalOpenerTests
{
    private readonly FakeTimeProvider time = new();
    private readonly List<string> opened = [];
    private readonly UserActivity activity;
    private readonly ExternalOpener opener;

    public ExternalOpenerTests()
    {
        activity = new UserActivity(time);
        opener = new ExternalOpener(opened.Add, activity, time);
    }

    [Fact]
    public void Nothing_opens_without_a_recent_press_of_the_players()
    {
        Assert.False(opener.TryOpen("https://example.com/a"));

        activity.Pressed();
        // One millisecond past the window is enough to make the press too old.
        time.Advance(UserActivity.GestureWindow + TimeSpan.FromMilliseconds(1));
        Assert.False(opener.TryOpen("https://example.com/b"));

        activity.Pressed();
        Assert.True(opener.TryOpen("https://example.com/c"));
        Assert.Equal(["https://example.com/c"], opened);
    }

    [Fact]
    public void Thirty_opens_in_a_row_give_a_small_burst_then_one_a_second()
    {
        activity.Pressed();
        // The clock stands still, so the press stays recent for all thirty tries and only the
        // burst limit can refuse them.
        for (var i = 0; i < 30; i++) opener.TryOpen("https://example.com/" + i);
        Assert.Equal(ExternalOpener.Burst, opened.Count);

        time.Advance(ExternalOpener.RefillEvery);
        // Pressed again so that an outdated press cannot be what stops the later tries; one refill
        // period allows one more.
        activity.Pressed();
        for (var i = 0; i < 30; i++) opener.TryOpen("https://example.com/later" + i);
        Assert.Equal(ExternalOpener.Burst + 1, opened.Count);
    }

    [Theory]
    [InlineData("https://example.com/page?q=1", "https://example.com/page?q=1")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("mailto:a@example.com?attach=/etc/passwd", "mailto:a@example.com")]
    [InlineData("mailto:a@example.com?SUBJECT=Hi&bcc=b@example.com&body=x%26y", "mailto:a@example.com?subject=Hi&body=x%26y")]
    [InlineData("mailto:?body=no-recipient", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("steam://run/1", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("not an address", null)]
    public void Only_http_https_and_plain_mail_links_may_leave(string url, string? expected)
    {
        // Null means refused. Mail links keep only subject and body, with lower-case names and the
        // escaping untouched (x%26y), so attach and bcc are dropped; one without a recipient is
        // refused.
        Assert.Equal(expected, ExternalOpener.Sanitize(url));
    }
}
