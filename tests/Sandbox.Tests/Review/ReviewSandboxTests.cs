using Engine.Hosting;
using Modules.Review;
using Sandbox.Review;
using Sandbox.Sheets;

namespace Sandbox.Tests.Review;

public sealed class ReviewSandboxTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_launch_shows_the_sheet_and_ends_without_error_once_it_is_closed()
    {
        var store = new ReviewSandbox(host, ReviewSandboxSettings.Load()!);
        var (info, error) = host.Run(store.RequestReviewFlow(), TimeSpan.FromSeconds(30));
        Assert.Equal(ReviewErrorCode.NoError, error);

        var launch = store.LaunchReviewFlow(info!);
        // The sheet is looked up only after a frame has run, and it must be the only one in the
        // scene.
        host.Step();
        var sheet = Assert.Single(host.Scene.Roots.OfType<ReviewSheet>());
        Assert.Same(sheet, store.OpenSheet);
        // Two seconds without input must leave the launch pending, since only closing the sheet
        // ends it.
        host.StepFor(2000);
        Assert.False(launch.IsCompleted);

        sheet.Rate(5);
        sheet.Close(sheet.Rating);

        Assert.Equal(ReviewErrorCode.NoError, host.Run(launch, TimeSpan.FromSeconds(30)));
        Assert.Equal(5, store.LastRating);
        Assert.Null(store.OpenSheet);
    }

    /// <summary>
    /// The first row fails the request, so its launch code is never used; the second passes the
    /// request and fails the launch.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorUnknown)]
    public void The_settings_fail_a_step_with_their_code_and_no_sheet_shows(ReviewErrorCode requestError, ReviewErrorCode launchError)
    {
        var store = new ReviewSandbox(host, new ReviewSandboxSettings { requestError = requestError, launchError = launchError });

        var (info, error) = host.Run(store.RequestReviewFlow(), TimeSpan.FromSeconds(30));
        Assert.Equal(requestError, error);
        // Info is present exactly when the request succeeded, which also decides whether the
        // launch step below can run.
        Assert.Equal(requestError == ReviewErrorCode.NoError, info is not null);
        if (info is not null) Assert.Equal(launchError, host.Run(store.LaunchReviewFlow(info), TimeSpan.FromSeconds(30)));

        Assert.Empty(host.Scene.Roots.OfType<ReviewSheet>());
    }
}
