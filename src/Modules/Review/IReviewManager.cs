namespace Modules.Review;

/// <summary>
/// The store's in-app review service: request a review flow, then launch it with what the request
/// returned. The store decides on its own whether a prompt really shows. The sandbox sets a
/// stand-in, tests a double; both answer on the main thread.
/// </summary>
public interface IReviewManager
{
    /// <summary>The flow's handle, or null with the error that kept the store from giving one.</summary>
    Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlow();

    /// <summary>Completes when the flow is over (shown and answered, or not shown at all).</summary>
    Task<ReviewErrorCode> LaunchReviewFlow(ReviewInfo info);
}
