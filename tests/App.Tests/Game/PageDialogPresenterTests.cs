/*
 * Checks how dialogs and select lists raised by the page are shown in the app's own UI and how
 * answers travel back. A test opens the game, raises a request on the fixture's view, steps the
 * host so that the box can appear, then acts as the player. DialogAnswers and SelectAnswers record
 * what the page received, while Boxes shows what is still on screen. The host must be stepped
 * again after each action before the result is read.
 */
using App.Game;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using SkiaSharp;
using WebView.Popups;

namespace App.Tests.Game;

public class PageDialogPresenterTests
{
    /// <summary>
    /// Columns are the dialog kind, the button clicked, and the accept flag and text the page must
    /// receive. A cancelled prompt sends empty text even though its field was filled with "Ada".
    /// </summary>
    public static TheoryData<PageDialogKind, string, bool, string> Answers => new()
    {
        { PageDialogKind.Alert, "pageDialogOk", true, "" },
        { PageDialogKind.Confirm, "pageDialogOk", true, "" },
        { PageDialogKind.Confirm, "pageDialogCancel", false, "" },
        { PageDialogKind.Prompt, "pageDialogOk", true, "Ada" },
        { PageDialogKind.Prompt, "pageDialogCancel", false, "" },
        { PageDialogKind.BeforeUnload, "pageDialogCancel", false, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_page_dialog_waits_for_the_players_answer_in_a_shell_dialog(PageDialogKind kind, string button, bool accept, string text)
    {
        using var game = new GameFixture();
        game.OpenGame();

        var request = game.View.OpenDialog(kind, "Sell the striker?", kind == PageDialogKind.Prompt ? "Ada" : "", "http://korvali.localhost:5180/#/club");
        game.Host.StepFor(400);
        var box = Assert.Single(Boxes(game));
        // The header keeps only host and port of the page's address; scheme, path and fragment are
        // dropped.
        Assert.Equal("korvali.localhost:5180 says", game.Host.FindWidget("pageDialogHeader") is Label header ? header.Text : null);
        Assert.True(request.IsOpen);
        // Showing the box must not answer the request, since the page waits until the player
        // decides.
        Assert.Empty(game.View.DialogAnswers);

        game.Host.ClickOn(button);
        game.Host.StepFor(400);

        Assert.Equal([(accept, text)], game.View.DialogAnswers);
        Assert.Empty(Boxes(game));
        // The box was fetched while open, so its buttons can still be inspected here; an alert is
        // the only kind tested without a cancel button.
        Assert.Equal(kind != PageDialogKind.Alert, box.CancelButton is not null);
    }

    [Fact]
    public void A_prompt_sends_what_the_player_typed_and_enter_is_ok()
    {
        using var game = new GameFixture();
        game.OpenGame();
        game.View.OpenDialog(PageDialogKind.Prompt, "Club name?", "Korvali FC");
        game.Host.StepFor(400);

        // The default text starts selected, so typing replaces it.
        game.Host.TypeText("Rovers");
        // Enter has to act like the OK button, so the answer is accepted and carries the typed
        // text, not the default.
        game.Host.PressKey(Key.Enter);
        game.Host.StepFor(400);

        Assert.Equal([(true, "Rovers")], game.View.DialogAnswers);
    }

    /// <summary>
    /// Back counts as a refusal for confirm and prompt, but an alert offers nothing to refuse and
    /// is answered with true.
    /// </summary>
    [Theory]
    [InlineData(PageDialogKind.Alert, true)]
    [InlineData(PageDialogKind.Confirm, false)]
    [InlineData(PageDialogKind.Prompt, false)]
    public void The_back_button_cancels_a_page_dialog_and_does_not_step_back_in_the_page(PageDialogKind kind, bool accept)
    {
        using var game = new GameFixture();
        game.OpenGame();
        game.View.CurrentUrl = "http://korvali.localhost:5180/#/club";
        game.View.OpenDialog(kind, "Sure?");
        game.Host.StepFor(400);

        game.Host.PressBack();
        game.Host.StepFor(400);

        Assert.Equal([(accept, "")], game.View.DialogAnswers);
        // The dialog consumes the back press; otherwise the page would also go back in its
        // history.
        Assert.Equal(0, game.View.GoBackCount);
    }

    [Fact]
    public void Dialogs_opened_while_one_is_shown_wait_their_turn_and_one_the_page_gave_up_on_is_never_shown()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var first = game.View.OpenDialog(PageDialogKind.Alert, "first");
        game.Host.StepFor(400);
        var second = game.View.OpenDialog(PageDialogKind.Confirm, "second");
        game.Host.StepFor(400);

        // The page no longer waits on the first: its dialog went away and the second shows.
        Assert.False(first.IsOpen);
        // A box that is closing can still be alive in the scene, so it is filtered out before a
        // single one is expected.
        var box = Assert.Single(Boxes(game), b => !b.IsClosing);
        Assert.Same(second, box.Request);

        game.Host.ClickOn("pageDialogOk");
        game.Host.StepFor(400);
        // Only the second dialog's answer is recorded; the first closed without one from the
        // player.
        Assert.Equal([(true, "")], game.View.DialogAnswers);
        Assert.Empty(Boxes(game));
    }

    [Fact]
    public void A_dialog_the_page_navigated_away_from_is_taken_down_without_an_answer()
    {
        using var game = new GameFixture();
        game.OpenGame();
        game.View.OpenDialog(PageDialogKind.Confirm, "Sure?");
        game.Host.StepFor(400);

        // The page itself ends the dialog here, so the box must go while nothing is sent back to a
        // page that has stopped waiting.
        game.View.CloseDialogFromPage();
        game.Host.StepFor(400);

        Assert.Empty(Boxes(game));
        Assert.Empty(game.View.DialogAnswers);
    }

    [Fact]
    public void A_game_screen_that_goes_away_leaves_no_page_waiting()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        game.View.OpenDialog(PageDialogKind.Confirm, "Sure?");
        game.Host.StepFor(400);

        screen.Destroy();
        game.Host.StepFor(400);

        // Destroying the screen answers the open confirm with false, so the page's script is not
        // left blocked.
        Assert.Equal([(false, "")], game.View.DialogAnswers);
        Assert.Empty(Boxes(game));
        // Later dialogs of the dead view get the view's own default answer.
        game.View.OpenDialog(PageDialogKind.Alert, "late");
        Assert.Equal([(false, ""), (true, "")], game.View.DialogAnswers);
    }

    [Fact]
    public void A_very_long_message_is_cut_to_fit_the_screen()
    {
        using var game = new GameFixture();
        game.OpenGame();
        // The message is 22 characters repeated 2000 times, 44,000 in all, far more than the
        // allowed lines can show.
        game.View.OpenDialog(PageDialogKind.Alert, string.Concat(Enumerable.Repeat("Transfer window news. ", 2000)));
        game.Host.StepFor(400);

        var box = Assert.Single(Boxes(game));
        Assert.True(box.MessageLabel.DisplayedLines.Count <= PageDialogBox.MaxMessageLines);
        Assert.True(box.OkButton.Bounds.Bottom <= game.Host.CanvasSize.Height, "the OK button is off the screen");
    }

    [Fact]
    public void The_back_button_closes_an_open_select_list_before_it_steps_back_in_the_page()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        screen.ShowLoading(false);
        game.View.CurrentUrl = "http://korvali.localhost:5180/#/club";
        // The last argument marks the first option as selected, yet opening the list must not
        // report a choice.
        game.View.OpenSelectList(SKRect.Create(20, 100, 200, 40), [SelectListItem.Option(0, "English"), SelectListItem.Option(1, "Deutsch")], 0);
        game.Host.Step(2);
        Assert.NotNull(game.Host.FindWidget("selectList"));
        Assert.Empty(game.View.SelectAnswers);

        game.Host.PressBack();
        game.Host.Step(2);
        // A null answer means the list was dismissed without a choice. The first back press is
        // used up by that, and only the second reaches the page's history.
        Assert.Equal([(int?)null], game.View.SelectAnswers);
        Assert.Equal(0, game.View.GoBackCount);

        game.Host.PressBack();
        game.Host.Step(2);
        Assert.Equal(1, game.View.GoBackCount);
    }

    /// <summary>
    /// Looks only at the scene's roots and skips destroyed objects, so a box counts until it is
    /// really gone, including while it closes.
    /// </summary>
    private static PageDialogBox[] Boxes(GameFixture game) =>
        game.Host.Scene.Roots.OfType<PageDialogBox>().Where(SceneObject.IsAlive).ToArray();
}
