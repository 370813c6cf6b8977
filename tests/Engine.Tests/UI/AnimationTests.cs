/*
 * Checks timed widget changes on a stepped host: toasts, fades and the toggle's knob. Time moves
 * only when a test calls Step or StepFor, so values can be sampled in the middle of an animation.
 * DrawnFrames is compared across quiet stretches to show that a resting widget causes no redraw.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class AnimationTests
{
    [Fact]
    public void A_toast_fades_in_stays_fades_out_and_removes_itself()
    {
        using var ui = new UiFixture();
        ui.Step();
        var toast = Toast.Show(ui.Root, "Press back again to exit", durationMs: 1000);
        var opacities = new List<float>();

        ui.Step();
        opacities.Add(toast.Opacity);
        ui.Host.StepFor(Toast.FadeInMs);
        opacities.Add(toast.Opacity);
        var drawnWhileShown = ui.Host.DrawnFrames;
        // While the toast is fully shown nothing changes, so 600 ms pass without a drawn frame.
        ui.Host.StepFor(600);
        Assert.Equal(drawnWhileShown, ui.Host.DrawnFrames);
        Assert.Equal(1f, toast.Opacity);

        // Uses up the rest of the 1000 ms and then half the fade-out, so the next sample falls
        // between 1 and 0.
        ui.Host.StepFor(1000 - 600 + Toast.FadeOutMs / 2);
        opacities.Add(toast.Opacity);
        Assert.False(toast.IsDestroyed);
        ui.Host.StepFor(Toast.FadeOutMs);

        Assert.True(opacities[0] < 0.5f && opacities[1] == 1f && opacities[2] is > 0 and < 1, string.Join(", ", opacities));
        Assert.True(toast.IsDestroyed);
        Assert.DoesNotContain(toast, ui.Root.Children);
    }

    [Fact]
    public void A_new_toast_on_the_same_parent_replaces_the_old_one()
    {
        using var ui = new UiFixture();
        var first = Toast.Show(ui.Root, "one");
        var second = Toast.Show(ui.Root, "two");
        ui.Step();

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void A_fade_reaches_its_target_on_time_and_a_replaced_fade_reports_it_was_stopped()
    {
        using var ui = new UiFixture();
        var panel = ui.Add(new Panel { Opacity = 0 });
        ui.Step();

        var first = Fade.To(panel, 1, 300);
        // Six frames are short of the 300 ms, so the first fade is still under way when the second
        // replaces it.
        ui.Step(6);
        var halfway = panel.Opacity;
        var second = Fade.To(panel, 0.2f, 200, Easing.Linear);
        ui.Host.StepFor(220);

        Assert.InRange(halfway, 0.05f, 0.95f);
        // A replaced fade completes normally with the result false. It is neither cancelled nor
        // left pending, so code awaiting it goes on.
        Assert.Equal(TaskStatus.RanToCompletion, first.Status);
        Assert.Equal(TaskStatus.RanToCompletion, second.Status);
        Assert.False(ui.Host.Run(first));
        Assert.True(ui.Host.Run(second));
        Assert.Equal(0.2f, panel.Opacity);
        Assert.False(Fade.IsFading(panel));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_its_knob_slides_then_rests()
    {
        using var ui = new UiFixture();
        var toggle = ui.Add(new Toggle());
        toggle.SetFrame(100, 100, 200, 48);
        var changes = new List<bool>();
        toggle.Changed += changes.Add;
        ui.Step();

        ui.Host.ClickOn(toggle.Name);
        ui.Step(3);
        var sliding = toggle.KnobPosition;
        ui.Host.StepFor(300);
        // Taken once the knob has arrived; the 20 frames after it must add nothing.
        var drawn = ui.Host.DrawnFrames;
        ui.Step(20);

        Assert.Equal([true], changes);
        Assert.InRange(sliding, 0.01f, 0.99f);
        Assert.Equal(1f, toggle.KnobPosition);
        Assert.Equal(drawn, ui.Host.DrawnFrames);
    }
}
