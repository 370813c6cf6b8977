/*
 * Checks that frames are drawn only when something on screen changes. Step advances the host
 * whether or not it draws, and DrawnFrames counts the real draws, so the difference across a run
 * of steps is the number of redraws asked for. A still screen, a spinner and a blinking caret
 * cover none, all and a few.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RedrawTests
{
    /// <summary>
    /// Puts many kinds of widget on one card, so a single one that keeps asking for redraws makes
    /// the tests below fail. Nothing is focused, as a caret would blink.
    /// </summary>
    private static void BuildStaticScreen(UiFixture ui)
    {
        var card = ui.Add(Panel.Card("Card"));
        card.SetFrame(20, 20, 500, 700);
        card.AddChild(new Label("A still screen")).SetFrame(20, 20, 460, 30);
        card.AddChild(new RichTextLabel("with a <link=x>link</link>")).SetFrame(20, 60, 460, 30);
        card.AddChild(new Button("Play")).SetFrame(20, 100, 460, 52);
        card.AddChild(new TextInput { Placeholder = "E-mail" }).SetFrame(20, 170, 460, 52);
        card.AddChild(new Toggle(true)).SetFrame(20, 240, 460, 48);
        var list = card.AddChild(new ScrollList());
        list.SetFrame(20, 300, 460, 200);
        for (var i = 0; i < 6; i++) list.AddItem(new Button($"Row {i}", ButtonStyle.Secondary), 64);
        card.AddChild(new ImageView()).SetFrame(20, 520, 100, 100);
    }

    [Fact]
    public void A_static_screen_stops_asking_for_frames_after_the_first()
    {
        using var ui = new UiFixture();
        BuildStaticScreen(ui);
        ui.Step();
        // The first step draws once; 120 more must leave the count at 1.
        var drawn = ui.Host.DrawnFrames;

        ui.Step(120);

        Assert.Equal(1, drawn);
        Assert.Equal(drawn, ui.Host.DrawnFrames);
        Assert.False(ui.Host.IsBusy);
    }

    [Fact]
    public void A_spinner_asks_for_every_frame_while_it_shows_and_none_when_hidden()
    {
        using var ui = new UiFixture();
        BuildStaticScreen(ui);
        var spinner = ui.Add(new Spinner());
        spinner.Center(64, 64);
        ui.Step();

        var before = ui.Host.DrawnFrames;
        ui.Step(30);
        Assert.Equal(before + 30, ui.Host.DrawnFrames);

        spinner.Opacity = 0;
        // Hiding the spinner may itself need a draw, so the count is taken after this step.
        ui.Step();
        var hidden = ui.Host.DrawnFrames;
        ui.Step(30);
        Assert.Equal(hidden, ui.Host.DrawnFrames);
    }

    [Fact]
    public void A_focused_field_redraws_only_when_its_caret_blinks()
    {
        using var ui = new UiFixture();
        var input = ui.Add(new TextInput());
        input.SetFrame(40, 100, 460, 52);
        ui.Host.Click(60, 126);
        ui.Step();
        Assert.True(input.IsFocused);
        var before = ui.Host.DrawnFrames;
        var visibility = new List<bool>();

        for (var i = 0; i < 120; i++)
        {
            ui.Step();
            visibility.Add(input.CaretVisible);
        }

        var drawn = ui.Host.DrawnFrames - before;
        // Compares neighbouring samples, so a change of visibility counts once.
        var toggles = visibility.Zip(visibility.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(toggles, 2, 4);
        // A blink in the very first of these frames is drawn but has no earlier sample to differ
        // from, which allows one draw more than toggles.
        Assert.InRange(drawn, toggles, toggles + 1);
    }
}
