using Modules.Review;

namespace Modules.Tests.Review;

/// <summary>A review service double: each step answers with its scripted error code and the
/// steps taken are recorded.</summary>
internal sealed class ScriptedReviewManager(ReviewErrorCode requestError, ReviewErrorCode launchError) : IReviewManager
{
    public List<string> Steps { get; } = [];

    public Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlow()
    {
        Steps.Add("request");
        return Task.FromResult(requestError == ReviewErrorCode.NoError
            ? ((ReviewInfo?)new ReviewInfo("flow-1"), ReviewErrorCode.NoError)
            : (null, requestError));
    }

    public Task<ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        Steps.Add("launch " + info.flowId);
        return Task.FromResult(launchError);
    }
}
