/*
 * Checks LoadingBar and the dialog it opens on failure, with frames stepped by hand so that no
 * test waits in real time. Three tests pass ShowBar a task they control, step the host until that
 * task ends, and read the result from the task ShowBar returned. The fourth puts a bar straight
 * into a scene and measures how far its spinner turns.
 */
using App.Dialogs;
using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Threading;

namespace App.Tests.Dialogs;

public class LoadingBarTests
{
    /// <summary>
    /// Tasks of 400 and 480 ms end before the bar's delay and 900 ms runs past it, so only the last
    /// may raise the opacity above zero.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(480, false)]
    [InlineData(900, true)]
    public void The_bar_shows_only_for_tasks_that_take_longer_than_the_delay(double taskMs, bool shown)
    {
        using var f = new DialogFixture();
        var shownBar = LoadingBar.ShowBar(Frame.Delay(taskMs), "Loading");
        var bar = Assert.Single(f.Live<LoadingBar>());
        Assert.Equal("Loading", bar.barText.Text);

        var maxOpacity = 0f;
        var blockedWhileRunning = true;
        while (!shownBar.IsCompleted)
        {
            f.Host.Step();
            maxOpacity = Math.Max(maxOpacity, bar.canvasGroup.Opacity);
            // This step may have completed the task, so blocking is judged only while the task is
            // still running.
            if (!shownBar.IsCompleted && !bar.BlocksInput) blockedWhileRunning = false;
        }

        Assert.True(f.Completed(shownBar));
        Assert.Equal(shown, maxOpacity > 0);
        Assert.True(blockedWhileRunning);
        Assert.False(bar.BlocksInput);
        // fadeOutDuration is in seconds, hence the factor 1000; the extra 100 ms gives the bar
        // time to leave the scene after the fade.
        f.Host.StepFor(bar.fadeOutDuration * 1000 + 100);
        Assert.Empty(f.Live<LoadingBar>());
    }

    [Fact]
    public void A_failing_task_logs_once_and_gives_false_after_Ok_with_the_bar_underneath()
    {
        using var f = new DialogFixture();
        using var capture = LogCapture.Start();
        var fail = new TaskCompletionSource();
        var shownBar = LoadingBar.ShowBar(fail.Task);
        f.Host.StepFor(700);
        fail.SetException(new HttpRequestException("500 Internal Server Error"));
        f.Settle();

        var bar = Assert.Single(f.Live<LoadingBar>());
        var dialog = Assert.Single(f.Live<ConnectionLost>());
        var roots = f.Host.Scene.Roots.ToList();
        Assert.True(roots.IndexOf(dialog) > roots.IndexOf(bar), "The dialog must show above the bar.");
        Assert.Equal("Ok", dialog.firstButton.Text);
        Assert.Equal(f.Translate("no-internet"), dialog.dialogText.Text);
        Assert.False(shownBar.IsCompleted);

        f.Host.ClickOn("firstButton");
        f.Host.Step(3);

        // The failure comes back as the result false, not as an exception, and only once Ok has
        // been clicked.
        Assert.False(f.Completed(shownBar));
        Assert.Single(capture.Messages, m => m.StartsWith("Error executing task: ", StringComparison.Ordinal));
        Assert.Contains("500 Internal Server Error", capture.Messages[0], StringComparison.Ordinal);
        f.Settle();
        f.Host.StepFor(bar.fadeOutDuration * 1000);
        Assert.Empty(f.Live<LoadingBar>());
        Assert.Empty(f.Live<ConnectionLost>());
    }

    [Fact]
    public void The_generic_bar_passes_the_value_through()
    {
        using var f = new DialogFixture();
        var source = new TaskCompletionSource<string>();
        var shownBar = LoadingBar.ShowBar(source.Task);
        f.Host.StepFor(1200);
        source.SetResult("sent");
        f.Host.Step(3);
        Assert.Equal("sent", f.Completed(shownBar));
    }

    /// <summary>
    /// Smooth: 0.3 turns a second × 360° × 2.45 s = 264.6°, with a new angle in each of the 50
    /// frames. Discrete: 60° after the same time with three distinct angles, which fits two jumps
    /// of 30° from 0°.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 264.6f, 50)]
    [InlineData(true, 1f, 60f, 3)]
    public void The_spinner_turns_smoothly_or_in_steps(bool discrete, float speed, float expectedDegrees, int expectedDistinctAngles)
    {
        // 50 ms frames: 49 frame times after the first update make 2.45 s.
        using var host = new HeadlessHost(frameStepMs: 50);
        // Without a DialogFixture the templates are registered by hand; the registry is static, so
        // the finally block empties it again.
        DialogTemplates.RegisterAll(Resources.Templates);
        try
        {
            var bar = host.Scene.Add(new LoadingBar { discreteMotion = discrete, rotationSpeed = speed });
            var angles = new HashSet<float>();
            for (var i = 0; i < 50; i++)
            {
                host.Step();
                angles.Add(bar.bar!.Rotation);
            }

            Assert.Equal(expectedDegrees, bar.bar!.Rotation, 0.5f);
            Assert.Equal(expectedDistinctAngles, angles.Count);
        }
        finally
        {
            Resources.Templates.Clear();
        }
    }
}
