/*
 * Checks which page messages the bridge passes on to the ScriptMessage callback and what it logs
 * about those it refuses. The constructor sets up the bridge and then announces five script
 * contexts, of which only the first may post. Call raises a binding call from a chosen context; an
 * accepted message waits as posted work until RunPosted delivers it to the messages list. Warnings
 * are written while the call is raised, so CollectWarnings wraps the calls and not the delivery.
 * The fake clock decides when the next warning is due.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Bridge;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

public sealed class PageBridgeTests
{
    private readonly FakeTimeProvider time = new();
    private readonly ScriptedBrowser browser;
    private readonly PageBridge bridge;
    private readonly List<string> messages = [];

    public PageBridgeTests()
    {
        browser = new ScriptedBrowser(time);
        bridge = new PageBridge(browser.View);
        browser.Callbacks.ScriptMessage = messages.Add;
        bridge.SetUpAsync(browser.Target).GetAwaiter().GetResult();
        // Context 1 is the one that may post. Apart from the id, each of the others differs from
        // it in a single field, so a message that gets through points to the check that failed.
        Context(1, ScriptedBrowser.GameOrigin, ScriptedBrowser.MainFrame, isDefault: true);
        Context(2, ScriptedBrowser.GameOrigin, "INNER", isDefault: true);
        Context(3, "http://evil.localhost", ScriptedBrowser.MainFrame, isDefault: true);
        Context(4, ScriptedBrowser.GameOrigin, ScriptedBrowser.MainFrame, isDefault: false);
        Context(5, "http://korvali.localhost:5181", ScriptedBrowser.MainFrame, isDefault: true);
    }

    [Fact]
    public void The_binding_and_the_bridge_script_are_installed_under_a_private_name()
    {
        var binding = Assert.Single(browser.Page.SentOf("Runtime.addBinding")).GetProperty("name").GetString();
        Assert.Equal(bridge.BindingName, binding);
        Assert.StartsWith("__shellBridge_", binding, StringComparison.Ordinal);
        // The script has to contain the same name that was registered as the binding, or the page
        // side would call a function that does not exist.
        Assert.Contains(binding!, Assert.Single(browser.Page.SentOf("Page.addScriptToEvaluateOnNewDocument")).GetProperty("source").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // an inner frame, even of the game's origin
    [InlineData(3, false)] // the top frame showing a foreign origin
    [InlineData(4, false)] // an isolated world of an extension or the like
    [InlineData(5, false)] // the game's host on another port: another origin
    [InlineData(99, false)] // a context nobody announced
    public void Only_the_top_frame_of_the_games_origin_may_post(int contextId, bool delivered)
    {
        Call(contextId, "hello");
        browser.RunPosted();

        Assert.Equal(delivered ? ["hello"] : [], messages);
    }

    [Fact]
    public void A_context_that_went_away_may_post_no_more()
    {
        // Context 1 was allowed until now; clearing the contexts must withdraw that, so its id
        // alone is no longer enough.
        browser.Page.Raise("Runtime.executionContextsCleared", new { });
        Call(1, "after the page left");
        browser.RunPosted();
        Assert.Empty(messages);
    }

    [Fact]
    public void A_message_with_the_wrong_binding_name_is_ignored()
    {
        browser.Page.Raise("Runtime.bindingCalled", new { name = "__shellBridge_guess", payload = "x", executionContextId = 1 });
        browser.RunPosted();
        Assert.Empty(messages);
    }

    [Fact]
    public void A_message_over_one_mebibyte_is_refused_with_its_size()
    {
        var warnings = CollectWarnings(() =>
        {
            // Exactly at the limit, one byte per character, so this one is delivered.
            Call(1, new string('a', PageBridge.MaxMessageBytes));
            // As many characters as the message before, but the last takes two bytes in UTF-8: the
            // limit less one, plus two, is one byte over. A check of the string length would let
            // it through.
            Call(1, new string('a', PageBridge.MaxMessageBytes - 1) + "\u00e9");
        });
        browser.RunPosted();

        Assert.Single(messages);
        Assert.Equal(PageBridge.MaxMessageBytes, messages[0].Length);
        Assert.Contains(warnings, w => w.Contains($"{PageBridge.MaxMessageBytes + 1} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_that_may_not_post_and_floods_gets_one_warning_with_a_count()
    {
        var warnings = CollectWarnings(() =>
        {
            // The clock stands still, so all 500 calls fall in one instant: the first is warned
            // about and the other 499 are only counted.
            for (var i = 0; i < 500; i++) Call(2, "from the inner frame " + i);
        });
        browser.RunPosted();

        Assert.Empty(messages);
        var warning = Assert.Single(warnings);
        Assert.Contains("inner frame", warning, StringComparison.Ordinal);
        Assert.Contains("(1 dropped since the last warning, 1 in all)", warning, StringComparison.Ordinal);

        time.Advance(TimeSpan.FromSeconds(1));
        // The 499 silent drops and this one make 500 since the last warning, and 501 with the
        // first. The count goes on although this call comes from another context, so the contexts
        // share it.
        var later = CollectWarnings(() => Call(3, "from a foreign origin"));
        Assert.Contains("(500 dropped since the last warning, 501 in all)", Assert.Single(later), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(@"a\ud800b", "a\uFFFDb")]
    [InlineData(@"\udc00end", "\uFFFDend")]
    [InlineData(@"pair \ud83d\ude00 lone \ud83d", "pair \U0001F600 lone \uFFFD")]
    [InlineData(@"quote \"" and \\ and \n", "quote \" and \\ and \n")]
    public void Lone_surrogates_become_replacement_characters_and_the_message_stays(string escaped, string expected)
    {
        // The JSON is written out by hand so that the lone surrogate reaches the bridge as an
        // escape sequence; a serializer would choose its own form for it.
        browser.Page.RaiseJson("Runtime.bindingCalled", $$"""{"name":"{{bridge.BindingName}}","payload":"{{escaped}}","executionContextId":1}""");
        browser.RunPosted();

        Assert.Equal([expected], messages);
    }

    private void Context(int id, string origin, string frameId, bool isDefault) =>
        browser.Page.Raise("Runtime.executionContextCreated", new { context = new { id, origin, auxData = new { frameId, isDefault } } });

    private void Call(int contextId, string payload) =>
        browser.Page.Raise("Runtime.bindingCalled", new { name = bridge.BindingName, payload, executionContextId = contextId });

    /// <summary>
    /// Returns the bridge's warnings written while the action runs. Lines without "[WEBVIEW]" or of
    /// another level are passed over, and the lock covers lines that are logged from another
    /// thread.
    /// </summary>
    private static List<string> CollectWarnings(Action action)
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string line)
        {
            if (level == LogLevel.Warning && line.Contains("[WEBVIEW]", StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Log.Written += Collect;
        try
        {
            action();
        }
        finally
        {
            // Log.Written outlives the test, so the handler is removed even when the action
            // throws; otherwise it would go on collecting lines from later tests.
            Log.Written -= Collect;
        }
        return lines;
    }
}
