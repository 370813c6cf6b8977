/*
 * Checks the loading view's visibility, its percentage bar and its sweeping indeterminate bar. The
 * constructor adds one view to a headless host and steps once, so every test starts from a view
 * already in the scene. Time passes only when a test steps the host, which makes the bar's
 * position computable from the frame length.
 */
using App.Game;
using Engine.Hosting;
using Engine.Logging;

namespace App.Tests.Game;

public sealed class LoadingUIComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoadingUIComponent view;

    public LoadingUIComponentTests()
    {
        view = host.Scene.Add(new LoadingUIComponent());
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Show_and_hide_cover_the_screen_and_let_it_through_again()
    {
        using var capture = LogCapture.Start();

        view.Show();
        Assert.True(view.shown);
        Assert.Equal("ver. 1.0.0", view.version.Text);
        Assert.Equal(1, view.canvasGroup.Opacity);
        Assert.True(view.canvasGroup.BlocksInput);

        view.Hide();
        Assert.False(view.shown);
        Assert.Equal(0, view.canvasGroup.Opacity);
        Assert.False(view.canvasGroup.BlocksInput);
        Assert.False(view.canvasGroup.Interactable);
        Assert.Equal(["LOADING SCREEN - enabling", "LOADING SCREEN - disabling"], capture.Messages);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(50, 0.5f)]
    [InlineData(100, 1f)]
    public void Progress_fills_its_share_of_the_track_inside_a_one_unit_inset(int progress, float share)
    {
        view.SetProgress(progress);

        var track = view.progressBackground.Bounds;
        var bar = view.progressForeground.Bounds;
        Assert.Equal(progress + "%", view.progressText.Text);
        Assert.Equal(track.Left + 1, bar.Left, 3);
        // The inset takes one unit from each side: in a track 102 wide, 50 percent gives (102 - 2)
        // * 0.5 = 50.
        Assert.Equal((track.Width - 2) * share, bar.Width, 3);
        Assert.Equal(track.Top + 1, bar.Top, 3);
        Assert.Equal(track.Bottom - 1, bar.Bottom, 3);
    }

    [Fact]
    public void A_determinate_view_starts_at_zero_when_shown()
    {
        // Starting from 70 proves that Show resets the progress; the 500 ms that follow prove that
        // a determinate bar stays at its inset of 1.
        view.SetProgress(70);
        view.isIndeterminate = false;

        view.Show();
        host.StepFor(500);

        Assert.Equal("0%", view.progressText.Text);
        Assert.Equal(1, view.progressBarX);
    }

    [Fact]
    public void The_indeterminate_bar_sweeps_at_its_speed_and_wraps_round()
    {
        view.SetProgress(25);
        var width = view.progressBarWidth;
        view.Show();
        host.Step();

        var start = view.progressBarX;
        host.Step(30);
        // Distance is speed times elapsed seconds, and 30 frames of FrameStepMs milliseconds give
        // that time.
        Assert.Equal(start + view.progressSpeed * 30 * (float)(host.FrameStepMs / 1000), view.progressBarX, 2);

        Assert.True(host.StepUntil(() => view.progressBarX < 0, 2000));
        // The bar moves right, so the first negative position is the frame in which it wrapped,
        // before it has moved on from two bar widths left of the track.
        Assert.Equal(-2 * width, view.progressBarX);

        view.Hide();
        var hiddenAt = view.progressBarX;
        host.Step(10);
        Assert.Equal(hiddenAt, view.progressBarX);
    }
}
