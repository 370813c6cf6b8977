/*
 * Checks that one Escape press serves either the focused widget or back navigation, not both.
 * ClosesOnEscape may claim the press through TakeEscapePress while handling the key down, and
 * BackWatcher polls BackReleased in its Update and counts. The claim has to last until that key's
 * release and then lapse.
 */
using Engine.Input;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EscapePressTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_escape_press_a_widget_takes_is_no_back_press(bool widgetTakesIt, bool backSeen)
    {
        using var ui = new UiFixture();
        var sheet = ui.Add(new ClosesOnEscape(widgetTakesIt));
        var back = ui.Host.Scene.Add(new BackWatcher());
        ui.Step();
        // Without focus the sheet would not be sent the key.
        ui.Host.UiInput.Focus(sheet);

        ui.Host.PressKey(Key.Escape);
        ui.Step();

        Assert.Equal(1, sheet.EscapesSeen);
        Assert.Equal(backSeen ? 1 : 0, back.BackPresses);
    }

    [Fact]
    public void The_next_escape_press_is_a_back_press_again()
    {
        using var ui = new UiFixture();
        var sheet = ui.Add(new ClosesOnEscape(takes: true));
        var back = ui.Host.Scene.Add(new BackWatcher());
        ui.Step();
        ui.Host.UiInput.Focus(sheet);

        // The release comes a frame after the press that was taken.
        ui.Queue(new KeyDownEvent(Key.Escape, KeyModifiers.None));
        ui.Step();
        ui.Queue(new KeyUpEvent(Key.Escape, KeyModifiers.None));
        ui.Step();
        // The claim was made in an earlier frame than the release and must still hold here.
        Assert.Equal(0, back.BackPresses);

        // With the focus gone the sheet cannot claim the next press.
        ui.Host.UiInput.Focus(null);
        ui.Host.PressKey(Key.Escape);
        ui.Step();
        Assert.Equal(1, back.BackPresses);
    }

    private sealed class ClosesOnEscape(bool takes) : Widget("sheet")
    {
        public int EscapesSeen { get; private set; }

        public override bool Focusable => true;

        protected internal override void OnKeyDown(KeyDownEvent e)
        {
            if (e.Key != Key.Escape) return;
            // Counted before the claim, so both cases prove that the key reached the widget.
            EscapesSeen++;
            if (takes) Host?.Input.TakeEscapePress();
        }
    }

    private sealed class BackWatcher() : SceneObject("back watcher")
    {
        public int BackPresses { get; private set; }

        protected override void Update()
        {
            // Counts frames, not events, so a total of 1 also shows that the flag is up for a
            // single frame.
            if (Host?.Input.BackReleased == true) BackPresses++;
        }
    }
}
