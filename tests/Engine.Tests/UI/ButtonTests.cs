/*
 * Checks how buttons turn pointer and key input into clicks, states and pictures. Input is queued
 * on the fixture's host and takes effect at the next Step, so asserts follow a Step. Most buttons
 * sit at (100, 100) with size 200 by 52, which makes (200, 126) their centre. Overlap tests rely
 * on a widget added later lying on top of earlier ones.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Every_click_of_any_button_is_reported_to_the_app_first_by_pointer_or_key_but_not_on_a_disabled_one()
    {
        using var ui = new UiFixture();
        var play = ui.Add(new Button("Play") { KeyboardFocusable = true });
        play.SetFrame(100, 100, 200, 52);
        var off = ui.Add(new Button("Off") { Interactable = false });
        off.SetFrame(100, 300, 200, 52);
        var seen = new List<string>();
        play.Clicked += () => seen.Add("own handler");
        void Report(Button b) => seen.Add("app:" + b.Text);
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block; otherwise it would keep reporting clicks from other tests.
        Button.AnyClicked += Report;
        try
        {
            ui.Step();
            ui.Host.Click(200, 126);
            ui.Step();
            // No call here sets the focus: Enter counts on Play holding it after the click.
            ui.Host.PressKey(Engine.Input.Key.Enter);
            ui.Step();
            // Neither a letter key nor a click at the centre of the disabled button may add an
            // entry.
            ui.Host.PressKey(Engine.Input.Key.A);
            ui.Host.Click(200, 326);
            ui.Step();
        }
        finally
        {
            Button.AnyClicked -= Report;
        }

        // Two clicks give two pairs, and in each the app-wide report comes before the button's own
        // handler.
        Assert.Equal(["app:Play", "own handler", "app:Play", "own handler"], seen);
    }

    [Fact]
    public void A_press_and_release_queued_in_one_frame_still_click()
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("Play"));
        button.SetFrame(100, 100, 200, 52);
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        // Press and release arrive before a single Step, so the button never gets a frame in which
        // it is seen held down.
        ui.Host.Click(200, 126);
        ui.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_still_covers_what_is_below()
    {
        using var ui = new UiFixture();
        var below = ui.Add(new Button("Below"));
        below.SetFrame(100, 100, 200, 52);
        var above = ui.Add(new Button("Above") { Interactable = false });
        above.SetFrame(100, 100, 200, 52);
        var clicks = 0;
        below.Clicked += () => clicks++;
        // Both buttons share one counter, so zero means that the disabled one did not click and
        // did not let the click through.
        above.Clicked += () => clicks++;
        ui.Step();

        ui.Host.Click(200, 126);
        ui.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, above.State);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_panel_stops_clicks_reaching_a_button_under_it_only_when_it_blocks_input(bool blocks, int expectedClicks)
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("Under"));
        button.SetFrame(100, 100, 200, 52);
        var panel = ui.Add(new Panel { Background = Theme.Scrim, BlocksInput = blocks });
        // The panel covers the button completely, so only BlocksInput decides whether the click
        // gets through.
        panel.Stretch();
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        ui.Host.Click(200, 126);
        ui.Step();

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Hover_and_press_change_the_state_and_leaving_before_release_clicks_nothing()
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("Go"));
        button.SetFrame(100, 100, 200, 52);
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();
        Assert.Equal(ButtonState.Normal, button.State);

        ui.Move(150, 120);
        ui.Step();
        Assert.Equal(ButtonState.Hovered, button.State);

        ui.Press(150, 120);
        ui.Step();
        Assert.Equal(ButtonState.Pressed, button.State);

        // Leaving while the button is held already drops the pressed look, and the release outside
        // then has no click to finish.
        ui.Move(400, 400);
        ui.Step();
        Assert.Equal(ButtonState.Normal, button.State);

        ui.Release(400, 400);
        ui.Step();
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(ButtonStyle.Primary)]
    [InlineData(ButtonStyle.Secondary)]
    [InlineData(ButtonStyle.Ghost)]
    [InlineData(ButtonStyle.Danger)]
    public void Every_state_draws_differently(ButtonStyle style)
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("Go", style));
        button.SetFrame(100, 100, 200, 60);
        ui.Step();
        // Reaches 10 units beyond the button on each side, so anything drawn just outside its
        // frame counts too.
        var area = new SkiaSharp.SKRect(90, 90, 310, 170);
        var seen = new List<string> { ui.Fingerprint(area) };

        ui.Move(200, 130);
        ui.Step();
        seen.Add(ui.Fingerprint(area));
        ui.Press(200, 130);
        ui.Step();
        seen.Add(ui.Fingerprint(area));
        // The pointer is let go and moved away first, so the last picture shows the disabled look
        // without hover or press mixed in.
        ui.Release(200, 130);
        ui.Move(400, 400);
        button.Interactable = false;
        ui.Step();
        seen.Add(ui.Fingerprint(area));

        // Normal, hovered, pressed and disabled must give four different pictures.
        Assert.Equal(4, seen.Distinct().Count());
    }
}
