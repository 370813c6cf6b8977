using App.Bridge;
using Engine.Logging;
using Modules.Review;

namespace App.Review;

/// <summary>The page's "inAppReview": runs the store's review flow; the outcome is only logged and
/// the page hears nothing.</summary>
public static class InAppReviewJSEvent
{
    public const string inAppReviewEvent = "inAppReview";

    /// <summary>The last flow started, so a test can wait for it.</summary>
    internal static Task? pendingReview { get; private set; }

    public static void Initialize() => PageEvents.Register(inAppReviewEvent);

    public static void ShowReview(string data) => pendingReview = ShowReviewAsync();

    private static async Task ShowReviewAsync()
    {
        try
        {
            if (await InAppReview.Show().ConfigureAwait(true)) Log.Info("Attempt to show review window successful");
            else Log.Error("Could not show review window!");
        }
        catch (Exception e)
        {
            Log.Error("Could not show review window! " + e.Message);
        }
    }
}
