/*
 * Checks the in-app review flow against a scripted review manager: a request step, then a launch
 * step, with an error at either one ending the flow as false. Tests reach the flow through the
 * static InAppReview.managerFactory.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Review;
using Modules.Tests.Support;

namespace Modules.Tests.Review;

/// <summary>
/// The factory is static, and tests within one xUnit collection do not run in parallel, so they
/// cannot replace it under each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class InAppReviewTests : IDisposable
{
    /// <summary>
    /// Runs after each test; the test without a review service relies on finding the factory null.
    /// </summary>
    public void Dispose() => InAppReview.managerFactory = null;

    /// <summary>
    /// A failed request must leave "request" as the sole step, while a failed launch has both steps
    /// behind it. The two stages log differently worded lines.
    /// </summary>
    public static TheoryData<ReviewErrorCode, ReviewErrorCode, bool, string[], string?> Flows() => new()
    {
        // request error, launch error -> result, steps, error line
        { ReviewErrorCode.NoError, ReviewErrorCode.NoError, true, ["request", "launch flow-1"], null },
        { ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, false, ["request"], "Error occurred in request of review window!!\n Type---> PlayStoreNotFound" },
        { ReviewErrorCode.InvalidRequest, ReviewErrorCode.NoError, false, ["request"], "Error occurred in request of review window!!\n Type---> InvalidRequest" },
        { ReviewErrorCode.NoError, ReviewErrorCode.ErrorUnknown, false, ["request", "launch flow-1"], "Could not launch Google Play Review window: ErrorUnknown" },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public async Task The_flow_requests_then_launches_and_an_error_ends_it_with_its_code(
        ReviewErrorCode requestError, ReviewErrorCode launchError, bool result, string[] steps, string? errorLine)
    {
        var manager = new ScriptedReviewManager(requestError, launchError);
        InAppReview.managerFactory = () => manager;
        using var log = LogCapture.Start();

        Assert.Equal(result, await InAppReview.Show());

        Assert.Equal(steps, manager.Steps);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        // Comparing the whole list of errors also catches extra lines, and a successful flow must
        // log none.
        Assert.Equal(errorLine is null ? [] : [errorLine], errors);
    }

    [Fact]
    public async Task Without_a_review_service_the_flow_fails_with_a_line_naming_the_seam()
    {
        using var log = LogCapture.Start();

        Assert.False(await InAppReview.Show());

        Assert.Contains(log.Messages, m => m.StartsWith("Error occurred in request of review window!!", StringComparison.Ordinal)
            && m.Contains("InAppReview.managerFactory is not set", StringComparison.Ordinal));
    }
}
