/*
 * Starts browsers before any view needs them and follows each to one of its ends: taken over by a
 * view, replaced because it died or does not fit, or ended by the teardown because nothing used
 * it. Tests start one with PrewarmedBrowser.Start and usually hand it to a harness, then compare
 * process ids and profile folders to see which browser is really in use. Those checks count the
 * browsers running on this test's own profiles folder, so each test case has a data folder to
 * itself. BrowserTeardown.Wait comes before any check that everything is gone, and before the
 * folder is deleted.
 */
using System.Diagnostics;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>A browser started before its view: taken over, replaced when it died, ended when unused.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PrewarmedBrowserTests(TestPages pages) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "shell-tests", "prewarm-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Has to match where the browsers put their profiles under the data folder; the process and
    /// folder checks both search here.
    /// </summary>
    private string ProfilesFolder => Path.Combine(dataFolder, "WebView");

    /// <summary>
    /// Builds a fresh value at each use, but with equal content, so the browser started ahead and
    /// the view agree on their switches.
    /// </summary>
    private ChromiumWebViewOptions Options => new() { TrustedOrigins = [pages.Game], DataFolder = dataFolder };

    /// <summary>
    /// With false the view may be created while the browser is still starting, and must wait for
    /// that one instead of starting another.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_view_takes_over_the_browser_started_ahead_and_starts_none_of_its_own(bool startedBeforeTheView)
    {
        var ahead = PrewarmedBrowser.Start(Options, dataFolder);
        if (startedBeforeTheView) WaitUntilRunning(ahead);

        using (var b = new BrowserHarness(pages, Options, ahead))
        {
            b.Load(pages.Game + "/post");
            b.WaitFor(() => b.Messages.Count > 0, "the page's message");

            Assert.True(ahead.IsTaken);
            Assert.Equal(ahead.ProcessId, b.View.BrowserProcessId);
            // Exactly one process, the one started ahead: a second browser of the view's own would
            // show up in this list.
            Assert.Equal([ahead.ProcessId!.Value], BrowserProcesses());
            Assert.Equal([ahead.ProfileFolder!], Directory.GetDirectories(ProfilesFolder, "profile-*"));
            Assert.Empty(b.Errors);
        }
        // The harness is disposed by now, but its browser may still be ending; the process and its
        // profile folder are checked only after that.
        BrowserTeardown.Wait(Patience);
        Assert.Empty(BrowserProcesses());
        Assert.Empty(Directory.GetDirectories(ProfilesFolder, "profile-*"));
    }

    [Fact]
    public void A_browser_started_ahead_that_died_is_replaced_by_a_browser_of_the_views_own()
    {
        var ahead = PrewarmedBrowser.Start(Options, dataFolder);
        WaitUntilRunning(ahead);
        var dead = ahead.ProcessId!.Value;
        Process.GetProcessById(dead).Kill(entireProcessTree: true);
        // Kill returns before the process has gone, and the view must meet a browser that is dead,
        // not one still dying.
        Assert.True(SpinWait.SpinUntil(() => !BrowserProcesses().Contains(dead), Patience), "the browser did not die");

        using var b = new BrowserHarness(pages, Options, ahead);
        b.Load(pages.Game + "/post");
        b.WaitFor(() => b.Messages.Count > 0, "the page's message");

        Assert.NotEqual(dead, b.View.BrowserProcessId);
        Assert.Equal([b.View.BrowserProcessId!.Value], BrowserProcesses());
        // The player never hears of the browser that died before the game opened.
        Assert.Empty(b.Errors);
        BrowserTeardown.Wait(Patience);
        // The dead browser's profile folder must be cleared away too, although no view ever used
        // it.
        Assert.False(Directory.Exists(ahead.ProfileFolder));
    }

    [Fact]
    public void A_browser_started_with_other_switches_is_not_taken_over_but_ended()
    {
        // Switches are fixed when a browser starts, so one started with an extra --lang can't
        // serve a view whose options lack it.
        var ahead = PrewarmedBrowser.Start(Options with { ExtraArguments = ["--lang=fr"] }, dataFolder);
        WaitUntilRunning(ahead);
        var other = ahead.ProcessId!.Value;

        using var b = new BrowserHarness(pages, Options, ahead);
        b.Load(pages.Game + "/post");

        Assert.False(ahead.IsTaken);
        Assert.NotEqual(other, b.View.BrowserProcessId);
        // The unfit browser may end some time after the page has loaded, hence the wait until only
        // the view's own is left.
        Assert.True(SpinWait.SpinUntil(() => BrowserProcesses().SequenceEqual([b.View.BrowserProcessId!.Value]), Patience),
            "the browser that did not fit still runs");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_browser_started_ahead_that_nothing_took_ends_with_the_process(bool runningBeforeTheEnd)
    {
        var ahead = PrewarmedBrowser.Start(Options, dataFolder);
        if (runningBeforeTheEnd) WaitUntilRunning(ahead);

        // Does more than wait: nothing else here ends the browser, so this call has to. With false
        // it may come while the browser is still starting, and the start must still finish without
        // an error.
        BrowserTeardown.Wait(Patience);

        Assert.True(ahead.Started.IsCompletedSuccessfully);
        Assert.False(ahead.IsTaken);
        Assert.Empty(BrowserProcesses());
        Assert.False(Directory.Exists(ahead.ProfileFolder));
    }

    [Fact]
    public void A_view_started_before_its_screen_is_set_up_before_Init_and_then_only_navigates()
    {
        var setUpBeforeInit = false;
        // The callback runs before the view is initialised, and its result is kept in a local so
        // that it can be asserted once the harness exists.
        using (var b = new BrowserHarness(pages, Options, PrewarmedBrowser.Start(Options, dataFolder), (view, host) =>
               {
                   view.StartBrowser();
                   setUpBeforeInit = host.RunUntil(() => view.Ready.IsCompleted, Patience);
               }))
        {
            Assert.True(setUpBeforeInit, "the view's browser was not set up before the view was initialised");
            // Setting the browser up ahead must not count as starting a page; that begins with
            // Load.
            Assert.Empty(b.Started);

            b.Load(pages.Game + "/post");
            b.WaitFor(() => b.Messages.Count > 0, "the page's message");

            Assert.Equal([b.View.BrowserProcessId!.Value], BrowserProcesses());
            Assert.Empty(b.Errors);
        }
        BrowserTeardown.Wait(Patience);
        Assert.Empty(BrowserProcesses());
    }

    [Fact]
    public void A_view_started_before_its_screen_that_no_screen_took_ends_with_the_process()
    {
        // Built by hand because the harness would initialise the view, and here no screen ever
        // does. The view is not disposed either, so ending its browser is left to the teardown.
        var host = new Engine.Hosting.HeadlessHost();
        var view = new ChromiumWebView(host, Options, prewarmed: PrewarmedBrowser.Start(Options, dataFolder));
        view.StartBrowser();
        Assert.True(host.RunUntil(() => view.Ready.IsCompleted, Patience), "the view's browser was not set up");
        Assert.Single(BrowserProcesses());

        BrowserTeardown.Wait(Patience);

        Assert.Empty(BrowserProcesses());
        Assert.Empty(Directory.GetDirectories(ProfilesFolder, "profile-*"));
        host.Dispose();
    }

    public void Dispose()
    {
        // A browser still running could hold or recreate files while the folder is being deleted.
        // Only a folder that was never made is tolerated; any other failure to delete surfaces.
        BrowserTeardown.Wait(Patience);
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Checks twice because IsCompleted is also true for a failed start: the first assertion
    /// catches a start that takes too long, the second one that failed, with its error in the
    /// message.
    /// </summary>
    private static void WaitUntilRunning(PrewarmedBrowser ahead)
    {
        Assert.True(SpinWait.SpinUntil(() => ahead.Started.IsCompleted, Patience), "the browser started ahead did not start");
        Assert.True(ahead.Started.IsCompletedSuccessfully, "the browser started ahead failed: " + ahead.Started.Exception?.Message);
    }

    /// <summary>
    /// The global prefix is needed because Tests alone would resolve to WebView.Tests from inside
    /// this namespace.
    /// </summary>
    private List<int> BrowserProcesses() => global::Tests.Shared.BrowserProcesses.In(ProfilesFolder);
}
