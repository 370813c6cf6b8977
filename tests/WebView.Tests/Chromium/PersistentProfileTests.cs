/*
 * Runs browsers one after another, or side by side, on the same data folder and checks what
 * carries over between them. Write and Read are scripts put into the page: one stores values and
 * posts "written", the other posts everything it finds in a single "read:" line. Tests wait for
 * "written" before they end, kill or replace a browser, since an earlier end could lose the values
 * for reasons the test is not about. The lasting profile serves one running browser at a time, so
 * a first view is disposed before the second starts wherever its data should be found again.
 */
using System.Diagnostics;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>A lasting browser profile in the data folder: what the game stores outlives its
/// browser, and a player who is gone leaves nothing for the next.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PersistentProfileTests(TestPages pages) : IDisposable
{
    /// <summary>
    /// Posts "written" from the transaction's oncomplete and not from the put, so the message means
    /// the database write is committed. Local storage has no such signal, and the message says
    /// nothing about whether it has reached the disk.
    /// </summary>
    private const string Write =
        "localStorage.setItem('best', '42');" +
        "const w = indexedDB.open('game', 1);" +
        "w.onupgradeneeded = () => w.result.createObjectStore('s');" +
        "w.onsuccess = () => { const tx = w.result.transaction('s', 'readwrite'); tx.objectStore('s').put('won 4-2', 'last');" +
        " tx.oncomplete = () => ShellBridge.postMessage('written'); };";

    /// <summary>
    /// Answers with local storage, database value and cookies, split by bars: "read:42|won
    /// 4-2|club=Korvali" when all is kept, "read:null|none|" in an empty profile. The store is
    /// created on upgrade here too, because in a fresh profile the transaction would otherwise
    /// throw and no answer would come.
    /// </summary>
    private const string Read =
        "const r = indexedDB.open('game', 1);" +
        "r.onupgradeneeded = () => r.result.createObjectStore('s');" +
        "r.onsuccess = () => { const g = r.result.transaction('s').objectStore('s').get('last');" +
        " g.onsuccess = () => ShellBridge.postMessage('read:' + localStorage.getItem('best') + '|' + (g.result ?? 'none') + '|' + document.cookie); };";

    /// <summary>
    /// Unique for each test case, so no test finds a profile left by another, while the views
    /// within one test share it.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "webview-profile-tests", Guid.NewGuid().ToString("N"));

    private ChromiumWebViewOptions Lasting => new() { DataFolder = dataFolder, PersistentProfile = true };

    [Fact]
    public void Storage_cookies_and_cache_outlive_the_view_and_its_browser()
    {
        // The test pages are shared with other tests, so a random script name makes the request
        // count below belong to this test alone.
        var script = Guid.NewGuid().ToString("N");
        using (var first = new BrowserHarness(pages, Lasting))
        {
            first.Load(pages.Game + "/with-cached?s=" + script);
            // The max-age makes this a lasting cookie; without it the cookie would be a session
            // cookie, which is not meant to outlive the browser.
            first.View.EvaluateJS("document.cookie = 'club=Korvali; max-age=86400; path=/';" + Write);
            first.WaitFor(() => first.Messages.Contains("written"), "the page to store");
        }

        using var second = new BrowserHarness(pages, Lasting);
        second.Load(pages.Game + "/with-cached?s=" + script);
        second.View.EvaluateJS(Read);

        second.WaitFor(() => second.Messages.Any(m => m.StartsWith("read:", StringComparison.Ordinal)), "the stored values");
        Assert.Equal("read:42|won 4-2|club=Korvali", second.Messages.Single(m => m.StartsWith("read:", StringComparison.Ordinal)));
        // Two page loads but one request: the second browser took the script from the cache on
        // disk.
        Assert.Single(pages.Requests, p => p == "/cached/" + script + ".js");
        Assert.Equal(BrowserInstance.LastingProfileFolder(ChromiumWebView.ProfilesFolder(Lasting, "")), second.View.Instance!.ProfileFolder);
    }

    [Fact]
    public void What_the_game_stored_is_there_again_after_the_browser_died()
    {
        using var b = new BrowserHarness(pages, Lasting);
        var recovered = 0;
        b.View.BrowserRecovered += () => recovered++;
        b.Load(pages.Game + "/solid");
        b.View.EvaluateJS(Write);
        b.WaitFor(() => b.Messages.Contains("written"), "the page to store");

        // Killing the whole tree gives the browser no chance to shut down in order and flush what
        // it holds.
        Process.GetProcessById(b.View.BrowserProcessId!.Value).Kill(entireProcessTree: true);
        b.WaitFor(() => recovered == 1, "the browser to come back", TimeSpan.FromSeconds(30));
        // The first load is the one made above and the second comes from the new browser. Running
        // Read before that could hit a page that is about to be replaced.
        b.WaitFor(() => b.Loaded.Count >= 2, "the page in the new browser");
        b.View.EvaluateJS(Read);

        b.WaitFor(() => b.Messages.Any(m => m.StartsWith("read:", StringComparison.Ordinal)), "the stored values");
        // Local storage reaches the disk a few seconds late, so a browser killed at once may lose
        // it; the database's committed write is there.
        Assert.EndsWith("|won 4-2|", b.Messages.Single(m => m.StartsWith("read:", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void After_the_player_is_forgotten_the_next_browser_starts_without_their_cookies_and_storage()
    {
        using (var first = new BrowserHarness(pages, Lasting))
        {
            first.Load(pages.Game + "/solid");
            first.View.EvaluateJS("document.cookie = 'club=Korvali; max-age=86400; path=/';" + Write);
            first.WaitFor(() => first.Messages.Contains("written"), "the page to store");
        }

        // Called while no browser runs on the profile, so the next one to start must come up
        // empty.
        ChromiumWebView.ForgetPlayerData(Lasting, "");
        using var second = new BrowserHarness(pages, Lasting);
        second.Load(pages.Game + "/solid");
        second.View.EvaluateJS(Read);

        second.WaitFor(() => second.Messages.Any(m => m.StartsWith("read:", StringComparison.Ordinal)), "the stored values");
        Assert.Equal("read:null|none|", second.Messages.Single(m => m.StartsWith("read:", StringComparison.Ordinal)));
        // Asks the view as well as the page, since document.cookie shows only what scripts may
        // see.
        Assert.Equal("", second.View.GetCookies(pages.Game));
        // The marker must be gone once the browser has started, so that one request to forget does
        // not linger for later starts.
        Assert.False(File.Exists(Path.Combine(ChromiumWebView.ProfilesFolder(Lasting, ""), "forget-player-data")));
    }

    [Fact]
    public void A_view_set_up_ahead_that_is_told_to_forget_the_player_loads_the_game_without_their_cookies_and_storage()
    {
        using (var first = new BrowserHarness(pages, Lasting))
        {
            first.Load(pages.Game + "/solid");
            first.View.EvaluateJS("document.cookie = 'club=Korvali; max-age=86400; path=/';" + Write);
            first.WaitFor(() => first.Messages.Contains("written"), "the page to store");
        }

        // The callback runs before the view is initialised. By the time the view is told to
        // forget, its browser is already up on the profile holding the first player's data, so
        // clearing only at browser start would come too late.
        using var second = new BrowserHarness(pages, Lasting, beforeInit: (view, host) =>
        {
            view.StartBrowser();
            // The host has to be run while waiting, as this thread is the one that drives it.
            Assert.True(host.RunUntil(() => view.Ready.IsCompleted, BrowserHarness.Patience), "the view's browser was not set up ahead");
            // Another player signed in while the browser waited, set up already.
            view.ForgetPlayerData();
        });
        second.Load(pages.Game + "/solid");
        second.View.EvaluateJS(Read);

        second.WaitFor(() => second.Messages.Any(m => m.StartsWith("read:", StringComparison.Ordinal)), "the stored values");
        Assert.Equal("read:null|none|", second.Messages.Single(m => m.StartsWith("read:", StringComparison.Ordinal)));
        Assert.Equal("", second.View.GetCookies(pages.Game));
        Assert.False(File.Exists(Path.Combine(ChromiumWebView.ProfilesFolder(Lasting, ""), "forget-player-data")));
    }

    [Fact]
    public void A_second_view_while_the_first_runs_gets_a_throwaway_profile_and_both_work()
    {
        // Stays open to the end of the test and so keeps the lasting profile in use while the
        // second view starts.
        using var first = new BrowserHarness(pages, Lasting);
        first.Load(pages.Game + "/post");
        using var second = new BrowserHarness(pages, Lasting);
        second.Load(pages.Game + "/post");

        first.WaitFor(() => first.Messages.Count == 1, "the first view's page");
        second.WaitFor(() => second.Messages.Count == 1, "the second view's page");
        Assert.NotEqual(first.View.Instance!.ProfileFolder, second.View.Instance!.ProfileFolder);
        // The prefix marks a throwaway profile folder, as opposed to the lasting one.
        Assert.StartsWith("profile-", Path.GetFileName(second.View.Instance.ProfileFolder), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The folder can only go once the browsers have let go of it, so the delete is chained to
        // their teardown and the test does not wait for it. A folder that still can't be deleted
        // stays in the temp directory without failing a test.
        _ = BrowserTeardown.WhenDone(TimeSpan.FromSeconds(15)).ContinueWith(_ =>
        {
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }, TaskScheduler.Default);
    }
}
