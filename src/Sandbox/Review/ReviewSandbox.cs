using Engine.Hosting;
using Engine.Logging;
using Modules.Review;
using Sandbox.Behaviour;
using Sandbox.Sheets;

namespace Sandbox.Review;

/// <summary>
/// The store's review service in sandbox mode: the request hands out a flow (or the settings'
/// error), the launch shows the review sheet and completes once it is closed, whatever the player
/// chose, as the store does; the settings can fail the launch or make the store skip the sheet.
/// </summary>
public sealed class ReviewSandbox : IReviewManager
{
    private readonly GameHost host;
    private readonly ReviewSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private int flows;

    public ReviewSandbox(GameHost host, ReviewSandboxSettings settings)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        answers = new SandboxAnswers(host, () => settings.behaviour);
    }

    /// <summary>The sheet of the flow that waits for the player, if any.</summary>
    public ReviewSheet? OpenSheet { get; private set; }

    /// <summary>The last closed sheet's outcome: the stars given, 0 for "Not now".</summary>
    public int? LastRating { get; private set; }

    public Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlow()
    {
        var answer = new TaskCompletionSource<(ReviewInfo?, ReviewErrorCode)>();
        answers.Send(() =>
        {
            if (settings.requestError != ReviewErrorCode.NoError) answer.SetResult((null, settings.requestError));
            else answer.SetResult((new ReviewInfo("sandbox-review-" + ++flows), ReviewErrorCode.NoError));
        });
        return answer.Task;
    }

    public Task<ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var answer = new TaskCompletionSource<ReviewErrorCode>();
        if (settings.launchError != ReviewErrorCode.NoError)
        {
            answers.Send(() => answer.SetResult(settings.launchError));
            return answer.Task;
        }
        if (!settings.showSheet || OpenSheet is not null)
        {
            // The store keeps its own quota and shows nothing; the flow still ends without an error.
            Log.Info("[Sandbox] Review: the store decided not to show the review sheet for " + info.flowId);
            answers.Send(() => answer.SetResult(ReviewErrorCode.NoError));
            return answer.Task;
        }
        var sheet = OpenSheet = ReviewSheet.Show(host, settings.appName);
        sheet.Closed += rating =>
        {
            OpenSheet = null;
            LastRating = rating;
            Log.Info("[Sandbox] Review: " + (rating > 0 ? "submitted " + rating + " of 5 stars" : "not now") + " (" + info.flowId + ")");
            answers.Send(() => answer.SetResult(ReviewErrorCode.NoError));
        };
        return answer.Task;
    }
}
