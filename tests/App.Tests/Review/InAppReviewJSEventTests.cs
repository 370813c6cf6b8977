/*
 * Sends the page's inAppReview message through the router and checks what the review flow logs and
 * what the store sandbox records. Each test first calls Store, which makes the sandbox the manager
 * the flow will get, then sends the message and drives the host until pendingReview ends. The
 * router and the manager factory are static, so the constructor and Dispose reset the router, and
 * Dispose also clears the factory.
 */
using App.Bridge;
using App.Review;
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Review;
using Sandbox.Review;

namespace App.Tests.Review;

/// <summary>The page's review request over the store review stand-in.</summary>
public sealed class InAppReviewJSEventTests : IDisposable
{
    private const string Message = """{"event":"inAppReview"}""";
    private readonly HeadlessHost host = new();

    public InAppReviewJSEventTests()
    {
        // The reset comes before Initialize, so the event registers on an empty router and one
        // message starts one flow.
        JSRouter.Reset();
        InAppReviewJSEvent.Initialize();
    }

    public void Dispose()
    {
        InAppReview.managerFactory = null;
        JSRouter.Reset();
        host.Dispose();
    }

    [Fact]
    public void A_request_error_skips_the_launch_and_logs_the_request_error_and_the_failure()
    {
        var store = Store(new ReviewSandboxSettings { requestError = ReviewErrorCode.PlayStoreNotFound });
        using var log = LogCapture.Start();

        Run(log);

        // No sheet and no rating show that the flow stopped at the request and never got as far as
        // the launch.
        Assert.Null(store.OpenSheet);
        Assert.Null(store.LastRating);
        // Comparing the whole list fixes both the order and the number of the error lines: first
        // the cause, then the general failure.
        Assert.Equal(
            ["Error occurred in request of review window!!\n Type---> PlayStoreNotFound", "Could not show review window!"],
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void A_launch_error_is_logged_with_its_code()
    {
        Store(new ReviewSandboxSettings { launchError = ReviewErrorCode.InvalidRequest });
        using var log = LogCapture.Start();

        Run(log);

        Assert.Equal(
            ["Could not launch Google Play Review window: InvalidRequest", "Could not show review window!"],
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>
    /// The rows are a sheet rated with four stars, a sheet closed without a rating, and a store
    /// that shows no sheet at all.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(true, 0)]
    [InlineData(false, null)]
    public void A_flow_without_errors_logs_success_whatever_the_player_or_the_store_chose(bool showSheet, int? stars)
    {
        var store = Store(new ReviewSandboxSettings { showSheet = showSheet });
        using var log = LogCapture.Start();

        JSRouter.instance.CallMatchingJSEvents(Message);
        if (showSheet)
        {
            // The sheet does not open within the call, so the host is stepped until it appears,
            // for at most 120 frames.
            Assert.True(host.StepUntil(() => store.OpenSheet is not null, 120));
            var sheet = store.OpenSheet!;
            // Zero and null both fail this pattern. With 0 the sheet is closed unrated, and
            // LastRating is then expected to be 0, not null.
            if (stars is > 0) sheet.Rate(stars.Value);
            sheet.Close(sheet.Rating);
        }
        host.Run(InAppReviewJSEvent.pendingReview!, TimeSpan.FromSeconds(30));

        Assert.Equal(stars, store.LastRating);
        Assert.Contains("Attempt to show review window successful", log.Messages);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_burst_of_requests_shows_one_sheet_and_every_flow_ends_once_it_is_closed()
    {
        var store = Store(new ReviewSandboxSettings());
        using var log = LogCapture.Start();

        var flows = new List<Task>();
        for (var i = 0; i < 20; i++)
        {
            JSRouter.instance.CallMatchingJSEvents(Message);
            // Read after each message, because the one property holds only the task of the latest
            // request.
            flows.Add(InAppReviewJSEvent.pendingReview!);
        }
        Assert.True(host.StepUntil(() => store.OpenSheet is not null, 120));
        // One more frame gives a second sheet the chance to appear before the count is taken.
        host.Step();
        Assert.Single(host.Scene.Roots.OfType<Sandbox.Sheets.ReviewSheet>());
        store.OpenSheet!.Close(0);
        // Closing the single sheet must end all 20 flows; one left hanging would run into the time
        // limit.
        host.Run(Task.WhenAll(flows), TimeSpan.FromSeconds(30));

        Assert.Equal(20, log.Messages.Count(m => m == "Attempt to show review window successful"));
        Assert.Empty(host.Scene.Roots.OfType<Sandbox.Sheets.ReviewSheet>());
    }

    private ReviewSandbox Store(ReviewSandboxSettings settings)
    {
        var store = new ReviewSandbox(host, settings);
        // The factory hands out the same sandbox on each call, so the test looks at the very
        // object the flow used.
        InAppReview.managerFactory = () => store;
        return store;
    }

    /// <summary>
    /// For failing flows only: it asserts that the success line is missing.
    /// </summary>
    private void Run(LogCapture log)
    {
        JSRouter.instance.CallMatchingJSEvents(Message);
        host.Run(InAppReviewJSEvent.pendingReview!, TimeSpan.FromSeconds(30));
        Assert.DoesNotContain("Attempt to show review window successful", log.Messages);
    }
}
