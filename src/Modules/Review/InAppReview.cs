using Engine.Logging;

namespace Modules.Review;

/// <summary>Runs the store's two-step review flow: request, then launch. Only the outcome is
/// reported back, as true when neither step reported an error.</summary>
public static class InAppReview
{
    /// <summary>The store review service; the app sets the sandbox stand-in at start, tests a double.
    /// Made anew for every flow, as the store's own review manager is.</summary>
    public static Func<IReviewManager>? managerFactory { get; set; }

    public static Task<bool> Show() => ShowReviewAndroid();

    private static async Task<bool> ShowReviewAndroid()
    {
        var factory = managerFactory;
        if (factory is null)
        {
            Log.Error("Error occurred in request of review window!!\n Type---> " + nameof(ReviewErrorCode.PlayStoreNotFound)
                + " (no review service is connected: InAppReview.managerFactory is not set)");
            return false;
        }
        var manager = factory();
        var (info, requestError) = await manager.RequestReviewFlow().ConfigureAwait(true);
        if (requestError != ReviewErrorCode.NoError || info is null)
        {
            var code = requestError == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorUnknown : requestError;
            Log.Error("Error occurred in request of review window!!\n Type---> " + code);
            return false;
        }
        var launchError = await manager.LaunchReviewFlow(info).ConfigureAwait(true);
        if (launchError != ReviewErrorCode.NoError)
        {
            Log.Error("Could not launch Google Play Review window: " + launchError);
            return false;
        }
        return true;
    }
}
