/*
 * Checks two small helpers of the Chromium view: removing a script's scheme prefix, and turning
 * load events into progress percentages.
 */
using WebView.Chromium;
using WebView.Chromium.Navigation;

namespace WebView.Tests.Unit;

public class ScriptAndProgressTests
{
    /// <summary>
    /// The prefix goes whatever its case, along with spaces after it. The word elsewhere in a
    /// script is left alone.
    /// </summary>
    [Theory]
    [InlineData("javascript: rewardedVideoEarned()", "rewardedVideoEarned()")]
    [InlineData("JavaScript:attFinished(\"accept\")", "attFinished(\"accept\")")]
    [InlineData("purchaseFinished('p', true)", "purchaseFinished('p', true)")]
    [InlineData("var javascript = 1", "var javascript = 1")]
    public void The_javascript_scheme_is_dropped_from_evaluated_text(string script, string expected)
    {
        Assert.Equal(expected, ChromiumWebView.StripJavaScriptScheme(script));
    }

    [Fact]
    public void Progress_rises_through_one_load_and_starts_again_with_the_next()
    {
        var progress = new LoadProgress();
        // The calls run in list order on one object, and null means there is nothing new to
        // report. One of two requests finished gives 57; the second finishes after DomReady's 85
        // and adds nothing. Only Started brings the value down again.
        var reported = new List<int?>
        {
            progress.Started(),
            progress.RequestStarted(),
            progress.Committed(),
            progress.RequestStarted(),
            progress.RequestFinished(),
            progress.DomReady(),
            progress.RequestFinished(),
            progress.Loaded(),
            progress.Loaded(),
            progress.RequestFinished(),
            progress.Started(),
        };

        Assert.Equal([10, null, 30, null, 57, 85, null, 100, null, null, 10], reported);
    }
}
