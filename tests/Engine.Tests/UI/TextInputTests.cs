/*
 * Drives TextInput the way a user would: text, keys and pointer events go into the headless host,
 * a Step lets the scene handle them, and the assertions read the field or the recorded clipboard.
 * Most tests start from Focused, which builds a fixture, places a field and clicks it. Clipboard
 * traffic goes to the fixture's recording services, so a test can preset the clipboard, read it or
 * make it refuse.
 */
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// Hands the fixture to the caller, who must dispose it; the tests do so with a using
    /// declaration. The field needs its frame before the click, because (60, 126) has to fall
    /// inside x 40 to 500 and y 100 to 152.
    /// </summary>
    private static (UiFixture Ui, TextInput Input) Focused(string text = "")
    {
        var ui = new UiFixture();
        var input = ui.Add(new TextInput("Email"));
        input.SetFrame(40, 100, 460, 52);
        ui.Step();
        ui.Host.Click(60, 126);
        ui.Step();
        // Text is typed rather than assigned, so it passes through the same input path as the
        // tests' own typing and leaves the caret after the last character.
        if (text.Length > 0)
        {
            ui.Host.TypeText(text);
            ui.Step();
        }
        return (ui, input);
    }

    [Fact]
    public void Typing_goes_into_the_focused_field_and_backspace_removes_the_last_character()
    {
        var (ui, input) = Focused();
        using var _ = ui;
        var changes = new List<string>();
        input.TextChanged += changes.Add;

        Assert.True(input.IsFocused);
        ui.Host.TypeText("hel");
        ui.Host.TypeText("lo");
        ui.Host.PressKey(Key.Backspace);
        ui.Step();

        Assert.Equal("hell", input.Text);
        // TextChanged fires per input and not per frame: two typed pieces and one Backspace give
        // three reports although only one Step follows them.
        Assert.Equal(["hel", "hello", "hell"], changes);
        Assert.Equal(4, input.CaretIndex);
    }

    [Fact]
    public void A_field_without_focus_takes_no_text()
    {
        using var ui = new UiFixture();
        var input = ui.Add(new TextInput());
        input.SetFrame(40, 100, 460, 52);
        ui.Step();

        // Nothing has clicked the field here, so it has no focus and the typed text is dropped.
        ui.Host.TypeText("ignored");
        ui.Step();

        Assert.Equal("", input.Text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var (ui, input) = Focused("hello world");
        using var _ = ui;

        // Focused leaves the caret at the end. Home brings it to 0, and five shifted steps to the
        // right then select indexes 0 to 5, "hello".
        ui.Host.PressKey(Key.Home);
        for (var i = 0; i < 5; i++) ui.Host.PressKey(Key.Right, KeyModifiers.Shift);
        ui.Step();
        Assert.Equal("hello", input.SelectedText);

        ui.Host.TypeText("HEY");
        ui.Step();
        Assert.Equal("HEY world", input.Text);
        Assert.Equal(0, input.SelectionLength);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_system_clipboard()
    {
        var (ui, input) = Focused("match day");
        using var _ = ui;

        ui.Host.PressKey(Key.A, KeyModifiers.Control);
        ui.Host.PressKey(Key.C, KeyModifiers.Control);
        ui.Step();
        Assert.Equal("match day", ui.Services.ClipboardText);

        // End gives up the selection of the whole text, so the three shifted steps to the left
        // select just "day". The cut leaves "match " with its space and the caret at the end,
        // where the later paste goes in.
        ui.Host.PressKey(Key.End);
        for (var i = 0; i < 3; i++) ui.Host.PressKey(Key.Left, KeyModifiers.Shift);
        ui.Host.PressKey(Key.X, KeyModifiers.Control);
        ui.Step();
        Assert.Equal("match ", input.Text);
        Assert.Equal("day", ui.Services.ClipboardText);

        // The field has a single line: the pair "\r\n" turns into one space, not two.
        ui.Services.ClipboardText = "night\r\nout";
        ui.Host.PressKey(Key.V, KeyModifiers.Control);
        ui.Step();
        Assert.Equal("match night out", input.Text);
    }

    [Fact]
    public void A_cut_the_desktop_refuses_to_copy_keeps_the_text()
    {
        var (ui, input) = Focused("match day");
        using var _ = ui;
        ui.Services.ClipboardText = "before";
        // A cut may delete the selection only once the clipboard has taken it; otherwise the user
        // would lose the text.
        ui.Services.RefuseClipboard = true;

        ui.Host.PressKey(Key.A, KeyModifiers.Control);
        ui.Host.PressKey(Key.X, KeyModifiers.Control);
        ui.Step();

        Assert.Equal("match day", input.Text);
        Assert.Equal("before", ui.Services.ClipboardText);
    }

    [Fact]
    public void A_password_field_draws_bullets_and_keeps_its_text_off_the_clipboard()
    {
        var (ui, input) = Focused();
        using var _ = ui;
        input.IsPassword = true;
        ui.Host.TypeText("s3cret");
        ui.Services.ClipboardText = "before";
        ui.Host.PressKey(Key.A, KeyModifiers.Control);
        ui.Host.PressKey(Key.C, KeyModifiers.Control);
        ui.Host.PressKey(Key.X, KeyModifiers.Control);
        ui.Step();

        Assert.Equal("s3cret", input.Text);
        // The mask has one bullet per character, six for "s3cret". Text keeps the real value, so
        // turning IsPassword off shows it again.
        Assert.Equal(new string(TextInput.PasswordChar, 6), input.DisplayedText);
        Assert.Equal("before", ui.Services.ClipboardText);

        input.IsPassword = false;
        Assert.Equal("s3cret", input.DisplayedText);
    }

    [Fact]
    public void A_password_field_draws_exactly_what_a_field_of_bullets_draws()
    {
        using var ui = new UiFixture();
        var hidden = ui.Add(new TextInput { IsPassword = true, Text = "kickoff" });
        hidden.SetFrame(40, 100, 460, 52);
        // Seven bullets match the seven letters of "kickoff". The three frames have equal sizes,
        // since a fingerprint depends on how many pixels are hashed.
        var bullets = ui.Add(new TextInput { Text = new string(TextInput.PasswordChar, 7) });
        bullets.SetFrame(40, 200, 460, 52);
        var plain = ui.Add(new TextInput { Text = "kickoff" });
        plain.SetFrame(40, 300, 460, 52);
        ui.Step();

        // Fingerprints hash the pixels of a rectangle in order, so equal looks at different places match.
        var drawnHidden = ui.Fingerprint(hidden.Bounds);
        Assert.Equal(ui.Fingerprint(bullets.Bounds), drawnHidden);
        // The plain field is the control: without it, a fingerprint that came out equal for any
        // content would pass too.
        Assert.NotEqual(ui.Fingerprint(plain.Bounds), drawnHidden);
    }

    [Fact]
    public void The_length_limit_cuts_typed_and_pasted_text()
    {
        var (ui, input) = Focused();
        using var _ = ui;
        input.MaxLength = 5;

        ui.Host.TypeText("abc");
        // Three of the five places are taken, so the paste is cut to "de" instead of being refused
        // as a whole.
        ui.Services.ClipboardText = "defgh";
        ui.Host.PressKey(Key.V, KeyModifiers.Control);
        ui.Step();

        Assert.Equal("abcde", input.Text);
    }

    [Fact]
    public void Dragging_the_mouse_across_the_text_selects_it()
    {
        var (ui, input) = Focused("goalkeeper");
        using var _ = ui;

        // Press, move and release are queued together and handled in that order by the one Step
        // below.
        ui.Press(input.Bounds.Left + 2, 126);
        ui.Move(input.Bounds.Right - 2, 126);
        ui.Release(input.Bounds.Right - 2, 126);
        ui.Step();

        Assert.Equal("goalkeeper", input.SelectedText);
    }

    [Fact]
    public void A_double_click_selects_the_word_under_the_pointer()
    {
        var (ui, input) = Focused("red card");
        using var _ = ui;
        input.MoveCaret(0);
        // These frames set the focusing click in Focused apart from the two clicks below, which
        // come with no Step between them.
        ui.Step(30);

        ui.Host.Click(input.Bounds.Left + 20, 126);
        ui.Host.Click(input.Bounds.Left + 20, 126);
        ui.Step();

        Assert.Equal("red", input.SelectedText);
    }

    [Fact]
    public void Composition_text_is_shown_apart_from_the_text_until_it_is_committed()
    {
        var (ui, input) = Focused("ab");
        using var _ = ui;

        // An input method sends unfinished text as editing events. It stays in Composition, and
        // Text changes only when a TextInputEvent commits the result, which also empties
        // Composition.
        ui.Queue(new TextEditingEvent("ni", 2));
        ui.Step();
        Assert.Equal("ni", input.Composition);
        Assert.Equal("ab", input.Text);

        ui.Queue(new TextInputEvent("\u4F60"));
        ui.Step();
        Assert.Equal("", input.Composition);
        Assert.Equal("ab\u4F60", input.Text);
    }

    [Fact]
    public void Enter_submits_the_text()
    {
        var (ui, input) = Focused("player@example.com");
        using var _ = ui;
        string? submitted = null;
        input.Submitted += t => submitted = t;

        ui.Host.PressKey(Key.Enter);
        ui.Step();

        Assert.Equal("player@example.com", submitted);
    }
}
