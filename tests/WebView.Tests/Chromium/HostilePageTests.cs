/*
 * Drives a real browser through `BrowserHarness` and checks that page script can neither launch
 * desktop programs nor replace the game with another document. The tests load a page, set off a
 * navigation, then let a fixed time pass so that an unwanted effect has the chance to appear
 * before the assertions. What they compare is the view's address, the messages received and the
 * addresses handed to the shell's opener. The mail test also puts fake desktop openers on the
 * browser's PATH, and `Dispose` removes their folder.
 */
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>What a hostile or foreign page tries, against a real browser.</summary>
[Collection(BrowserCollection.Name)]
public sealed class HostilePageTests(TestPages pages) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps a marker left by one run
    /// from being seen by another.
    /// </summary>
    private readonly string fakeOpeners = Path.Combine(Path.GetTempPath(), "webview-tests", "openers-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created by the first fake opener that runs, so its mere existence proves that the browser
    /// started one.
    /// </summary>
    private string Marker => Path.Combine(fakeOpeners, "opened.txt");

    [Fact]
    public void A_mail_link_reaches_no_desktop_program_through_the_browser_and_only_a_click_opens_it_through_the_shell()
    {
        using var b = new BrowserHarness(pages, new WebView.Chromium.ChromiumWebViewOptions { Environment = FakeOpenersFirstOnPath() });
        b.Load(pages.Game + "/links?only=mail");

        // The timer makes the navigation start from the page itself, after `EvaluateJS` has run,
        // and without a user's click behind it.
        b.View.EvaluateJS("setTimeout(() => { location.href = 'mailto:x@example.com?attach=/etc/passwd'; }, 10)");
        b.RunFor(TimeSpan.FromMilliseconds(800));
        Assert.Empty(b.Services.OpenedUrls);

        // The point must lie on the page's mail link; if the page's layout moves, the wait below
        // times out.
        b.Host.Click(270, 480);
        b.WaitFor(() => b.Services.OpenedUrls.Count > 0, "the shell's opener");
        // The shell has its address by now; this leaves time for a second opening or for a fake
        // opener to write its mark.
        b.RunFor(TimeSpan.FromMilliseconds(800));

        Assert.Equal(["mailto:help@example.com?subject=Hi"], b.Services.OpenedUrls);
        // The message is built even when the assertion holds, so it needs its own existence check
        // before reading the file.
        Assert.False(File.Exists(Marker), "the browser ran a desktop opener: " + (File.Exists(Marker) ? File.ReadAllText(Marker) : ""));
        Assert.Equal(pages.Game + "/links?only=mail", b.View.GetURL());
    }

    [Theory]
    [InlineData("location.href = 'about:blank'")]
    [InlineData("location.href = URL.createObjectURL(new Blob(['<h1>not the game</h1>'], { type: 'text/html' }))")]
    [InlineData("location.href = 'data:text/html,<h1>not the game</h1>'")]
    [InlineData("window.open('about:blank', '_top')")]
    public void A_page_cannot_replace_the_game_with_a_non_web_document(string script)
    {
        using var b = new BrowserHarness(pages);
        var game = pages.Game + "/post";
        b.Load(game);
        b.WaitFor(() => b.Messages.Count == 1, "the game's message");

        b.View.EvaluateJS("setTimeout(() => { " + script + " }, 10)");
        // Until the timer fires the view still shows the game's address, so without this pause the
        // next wait could pass before the navigation was tried.
        b.RunFor(TimeSpan.FromMilliseconds(800));

        // The game is still (or again) what the view shows, alive and posting.
        b.WaitFor(() => b.View.GetURL() == game, "the game page");
        // The answer has to come from the document itself: a view that merely reports the old
        // address over a replaced page would not post it.
        b.View.EvaluateJS("ShellBridge.postMessage(location.href)");
        b.WaitFor(() => b.Messages.Contains(game), "the game page to answer");
        Assert.Empty(b.Services.OpenedUrls);
    }

    [Fact]
    public void Going_back_to_a_foreign_page_does_not_make_its_origin_trusted()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Foreign + "/iframe-post");
        b.Load(pages.Game + "/post");
        b.WaitFor(() => b.Messages.Count == 1, "the game page's message");

        // The foreign page was loaded first, so it is the entry one step back in the history.
        b.View.GoBack();
        b.RunFor(TimeSpan.FromSeconds(1));

        // The foreign page does not come back into the view, and its message never counts.
        Assert.Equal(["{\"event\":\"hello\",\"from\":\"top\"}"], b.Messages);
        Assert.Equal(pages.Game + "/post", b.View.GetURL());
    }

    public void Dispose()
    {
        // Tests that never call `FakeOpenersFirstOnPath` have no folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(fakeOpeners)) Directory.Delete(fakeOpeners, recursive: true);
    }

    // Desktop openers that leave a mark, first on the browser's PATH as given to the view.
    private Dictionary<string, string> FakeOpenersFirstOnPath()
    {
        Directory.CreateDirectory(fakeOpeners);
        foreach (var name in new[] { "xdg-open", "xdg-email", "gio" })
        {
            var file = Path.Combine(fakeOpeners, name);
            File.WriteAllText(file, $"#!/bin/sh\necho \"{name} $*\" >> '{Marker}'\n");
            // Without the execute bit the search along PATH would pass over the script; Windows
            // does not support the call.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The first match on PATH wins, so the fakes hide the real openers while other programs
        // stay reachable through the inherited rest.
        return new Dictionary<string, string> { ["PATH"] = fakeOpeners + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
    }
}
