using Engine.Hosting;
using Engine.UI;
using Sandbox.Ads;
using SkiaSharp;

namespace Sandbox.Tests.Ads;

public sealed class TestAdSheetTests : IDisposable
{
    private const string Unit = "ca-app-pub-3940256099942544/1033173712";
    /// <summary>
    /// Not readonly, because the canvas test replaces it; Dispose then releases whichever host is
    /// current.
    /// </summary>
    private HeadlessHost host = new();
    private readonly List<string> answers = [];

    public void Dispose() => host.Dispose();

    private TestAdSheet Show(bool rewarded, double seconds = 3)
    {
        var sheet = TestAdSheet.Show(host, Unit, rewarded, seconds);
        // Both handlers are attached before the first step, so nothing the sheet raises while
        // running can be missed.
        sheet.Watched += () => answers.Add("watched");
        sheet.Dismissed += watched => answers.Add("dismissed " + watched);
        host.Step();
        return sheet;
    }

    /// <summary>
    /// Converts to milliseconds and adds three frames of slack, so that rounding to whole frames
    /// cannot leave the video just short of its end.
    /// </summary>
    private void RunVideo(double seconds = 3) => host.StepFor(seconds * 1000 + 3 * host.FrameStepMs);

    [Theory]
    [InlineData(true, "Reward in ", "Reward earned")]
    [InlineData(false, "Close in ", "Video complete")]
    public void The_countdown_runs_down_and_the_close_button_appears_when_the_video_has_run(bool rewarded, string counting, string done)
    {
        var sheet = Show(rewarded);
        Assert.Equal(counting + "3 s", sheet.CountdownText);
        Assert.Null(host.FindWidget("testAdClose"));

        host.StepFor(1500);
        // The countdown rounds up: after 1500 ms of a 3 s video, 1.5 s remain and the text reads
        // "2 s". The call below then runs only those remaining 1.5 s.
        Assert.Equal(counting + "2 s", sheet.CountdownText);
        Assert.False(sheet.CanClose);
        RunVideo(1.5);

        Assert.Equal(done, sheet.CountdownText);
        Assert.NotNull(host.FindWidget("testAdClose"));
        Assert.Null(host.FindWidget("testAdSkip"));
        Assert.Equal(["watched"], answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_closes_only_once_the_video_has_run_and_never_reaches_the_game(bool rewarded)
    {
        var sheet = Show(rewarded);

        host.PressBack();
        host.Step();
        // The sheet swallows the key even while it refuses to close; otherwise the game below
        // would act on the same press.
        Assert.False(host.Input.BackReleased);
        Assert.False(sheet.IsDestroyed);
        RunVideo();
        host.PressBack();
        host.Step();

        Assert.True(sheet.IsDestroyed);
        Assert.Equal(["watched", "dismissed True"], answers);
    }

    [Fact]
    public void Clicking_the_close_button_closes_a_watched_ad()
    {
        var sheet = Show(rewarded: false);
        RunVideo();
        // Read only after the video has run, as the close button does not exist before.
        var close = sheet.CloseBounds;

        host.Click(close.MidX, close.MidY);
        host.Step();

        Assert.Equal(["watched", "dismissed True"], answers);
    }

    [Fact]
    public void Skipping_a_rewarded_ad_early_closes_it_unwatched_and_interstitials_have_no_skip()
    {
        var sheet = Show(rewarded: true);
        var skip = sheet.SkipBounds!.Value;

        host.Click(skip.MidX, skip.MidY);
        host.Step();
        // Running the clock past the video's end after the skip proves that a closed sheet does
        // not report "watched" late.
        RunVideo();

        Assert.Equal(["dismissed False"], answers);
        Assert.Null(Show(rewarded: false).SkipBounds);
    }

    [Fact]
    public void A_sheet_taken_away_unanswered_reports_an_unwatched_close_once()
    {
        var sheet = Show(rewarded: true);

        // Removal from outside counts as an unwatched close. The later Close returns false and
        // adds no second answer, so whoever waits on the sheet hears from it once.
        sheet.Destroy();
        host.Step();
        Assert.False(sheet.Close());

        Assert.Equal(["dismissed False"], answers);
    }

    [Fact]
    public void The_video_keeps_drawing_while_it_runs_and_rests_once_it_has_run()
    {
        Show(rewarded: true);
        var before = host.DrawnFrames;
        host.Step(10);
        // While the video runs, ten steps draw ten frames.
        Assert.Equal(before + 10, host.DrawnFrames);

        RunVideo();
        // One more step lets the change to the finished state be drawn before the count is taken;
        // after that, ten steps must draw nothing.
        host.Step();
        var after = host.DrawnFrames;
        host.Step(10);
        Assert.Equal(after, host.DrawnFrames);
    }

    /// <summary>
    /// Portrait and landscape, each in a smaller and a larger size.
    /// </summary>
    public static TheoryData<int, int> CanvasSizes() => new()
    {
        { 540, 960 },
        { 360, 640 },
        { 960, 540 },
        { 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(CanvasSizes))]
    public void Every_part_stays_on_screen_without_overlap_at_any_canvas_size(int width, int height)
    {
        // The host made with the test object has the default canvas, so it is released before one
        // of the wanted size takes its place. Show reads the field and therefore uses the new
        // host.
        host.Dispose();
        host = new HeadlessHost(canvasSize: new SKSizeI(width, height));
        var sheet = Show(rewarded: true);
        var screen = new SKRect(0, 0, width, height);
        string[] parts = ["testAdBadge", "testAdSkip", "testAdCountdown", "testAdVideo", "testAdPlate", "testAdTitle", "testAdKind", "testAdUnit", "testAdFootnote"];
        var bounds = parts.ToDictionary(p => p, p => host.FindWidget(p)!.Bounds);

        // The size check matters because a part squeezed to zero width would lie on screen and
        // overlap nothing, and so pass the other checks.
        Assert.All(bounds, b => Assert.True(screen.Contains(b.Value) && b.Value.Width > 0 && b.Value.Height > 0, $"{b.Key} at {b.Value}"));
        string[] topBar = ["testAdBadge", "testAdCountdown", "testAdSkip"];
        foreach (var a in topBar)
            foreach (var b in topBar.Where(b => b != a))
                Assert.False(bounds[a].IntersectsWith(bounds[b]), $"{a} overlaps {b}");
        foreach (var part in topBar.Append("testAdFootnote"))
            Assert.False(bounds[part].IntersectsWith(bounds["testAdVideo"]), $"{part} overlaps the video");
        Assert.True(bounds["testAdVideo"].Contains(bounds["testAdPlate"]));
        // A single displayed line equal to the id means that it was neither wrapped nor shortened,
        // even on the 360 wide canvas.
        Assert.Equal([Unit], ((Label)host.FindWidget("testAdUnit")!).DisplayedLines);

        RunVideo();
        var close = sheet.CloseBounds;
        // Fetched again because the countdown's text has changed since the first measurement.
        var countdown = host.FindWidget("testAdCountdown")!.Bounds;
        Assert.True(screen.Contains(close) && !close.IntersectsWith(countdown) && !close.IntersectsWith(bounds["testAdVideo"]));
    }
}
