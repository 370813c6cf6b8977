using EndToEnd.Tests.Support;
using Tests.Shared;
using WebView.Tests.Window;

namespace EndToEnd.Tests.Scenarios;

/// <summary>Typing into the demo game's club name field in the shell's window, through the
/// desktop's keyboard and SDL's text input, as a player does.</summary>
public class TypingTests
{
    private const string Field = "club-name-input";
    private const string ClubName = "document.getElementById('club-name').textContent";
    private const string FieldValue = "document.getElementById('" + Field + "').value";

    /// <summary>Each language on its own keyboard layout, every character through X key events
    /// (see <see cref="LanguageTyping"/>); Return renames the club.</summary>
    [WindowTheory]
    [MemberData(nameof(LanguageTyping.Languages), MemberType = typeof(LanguageTyping))]
    public void The_manager_renames_the_club_typing_on_the_keyboard_of_each_language_the_game_ships(string language)
    {
        var sample = LanguageTyping.For(language);
        using var shell = DemoGameWindow.Open();
        var shots = new ScenarioShots("typing-" + language);
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        using var keyboard = XInput.Layout(sample.Layout);
        DesktopKeyboard.ClickInto(shell, game, Field);

        LanguageTyping.Type(sample.Keys);
        XInput.Key("Return");

        var shown = shell.ReadPage(game, ClubName, text => text == sample.Text, "the club renamed to '" + sample.Text + "'");
        shots.Take(shell.Host, "renamed");
        Assert.Equal(sample.Text, shown);
        Assert.Equal(sample.Text, shell.ReadPage(game, FieldValue, _ => true, "the field's text"));
    }

    /// <summary>The virtual display has no input method, so what one sends is put on SDL's queue:
    /// the composition shows in the field while it lasts, the page hears it begin, change and end,
    /// a cancelled one leaves nothing, and the result renames the club.</summary>
    [WindowFact]
    public void An_input_methods_composition_shows_in_the_field_and_its_result_renames_the_club()
    {
        using var shell = DemoGameWindow.Open();
        var shots = new ScenarioShots("composition");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        DesktopKeyboard.ClickInto(shell, game, Field);
        // The page's own record of the composition events its field hears.
        game.CallJS("window.e2eComposition = []; for (const t of ['compositionstart', 'compositionupdate', 'compositionend']) document.getElementById('" + Field + "').addEventListener(t, e => window.e2eComposition.push(t.slice(11) + ':' + e.data));");
        shell.ReadPage(game, "Array.isArray(window.e2eComposition)", text => text == "true", "the page listening");
        const string heard = "window.e2eComposition.join(' ')";

        // "nihon" typed into a Japanese input method: kana first, then turned into kanji.
        SdlTextEvents.Editing("にほ", 2);
        Assert.Equal("にほ", shell.ReadPage(game, FieldValue, text => text == "にほ", "the composition in the field"));
        shots.Take(shell.Host, "composing");
        SdlTextEvents.Editing("日本", 2);
        SdlTextEvents.Input("日本");
        shell.ReadPage(game, heard, text => text.Contains("end:", StringComparison.Ordinal), "the end of the composition");

        // A second composition, given up (Escape in the input method).
        SdlTextEvents.Editing("ふ", 1);
        SdlTextEvents.Editing("", 0);
        var events = shell.ReadPage(game, heard, text => text.Split(' ').Count(e => e.StartsWith("end:", StringComparison.Ordinal)) == 2, "the end of the second composition");
        // As in a desktop browser, the page hears the committed (or emptied) text once more as an
        // update before the end.
        Assert.Equal("start: update:にほ update:日本 update:日本 end:日本 start: update:ふ update: end:", events);
        Assert.Equal("日本", shell.ReadPage(game, FieldValue, _ => true, "the field's text"));

        XInput.Key("Return");
        Assert.Equal("日本", shell.ReadPage(game, ClubName, text => text == "日本", "the club renamed"));
        shots.Take(shell.Host, "renamed");
    }
}
