/*
 * Exercises the question and error dialogs through clicks, Back, Enter and direct calls. Show
 * returns a task that completes with the button chosen; the first answer counts and later ones are
 * ignored. An answer reaches the task within a frame or two, while the dialog itself stays in the
 * scene until its fade ends. Tests therefore step briefly for the answer and call Settle before
 * they check that the dialog has gone.
 */
using App.Dialogs;
using App.Screens;
using Engine.UI;

namespace App.Tests.Dialogs;

public class DialogTests
{
    [Fact]
    public void A_one_button_dialog_answered_by_back_gives_first_and_goes_away()
    {
        using var f = new DialogFixture();
        f.Host.Step();
        // Other listeners may already be registered, so the test compares against this count
        // rather than zero.
        var listenersBefore = BackButtonController.instance!.listenerCount;

        // The empty second label is what makes this a one-button dialog: the second button is
        // hidden.
        var answer = Dialog.Show("Saved.", "Close", "");
        f.Settle();
        var dialog = Assert.Single(f.Live<Dialog>());
        Assert.False(dialog.secondButton.ActiveSelf);
        Assert.Equal("Close", dialog.firstButton.Text);
        Assert.Equal(listenersBefore + 1, BackButtonController.instance.listenerCount);
        Assert.False(answer.IsCompleted);

        f.Host.PressBack();
        // The press lands in this frame's update; the per-frame check sees it in the next one.
        f.Host.Step(2);

        Assert.Equal(AbstractDialog.Button.First, f.Completed(answer));
        Assert.Equal(DialogState.Closed, dialog.state);
        f.Settle();
        Assert.Empty(f.Live<Dialog>());
        Assert.Equal(listenersBefore, BackButtonController.instance.listenerCount);
    }

    [Fact]
    public void Enter_answers_with_the_first_button_whatever_had_the_keyboard_before()
    {
        using var f = new DialogFixture();
        var field = f.Host.Scene.Add(new TextInput("field"));
        f.Host.Step();
        // The field holds the keyboard before the dialog opens. Enter must still reach the
        // dialog's first button, and the field must stay empty.
        f.Host.UiInput.Focus(field);

        var answer = Dialog.Show("Forget this account?", "Yes", "No");
        f.Settle();
        f.Host.PressKey(Engine.Input.Key.Enter);
        f.Host.Step(2);

        Assert.Equal(AbstractDialog.Button.First, f.Completed(answer));
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// The flag tells whether the second button is clicked first; the expected answer is whichever
    /// button came first.
    /// </summary>
    public static TheoryData<string, bool, AbstractDialog.Button> TwoPresses => new()
    {
        { nameof(Dialog), true, AbstractDialog.Button.Second },
        { nameof(Dialog), false, AbstractDialog.Button.First },
        { nameof(ErrorDialog), true, AbstractDialog.Button.Second },
        { nameof(ErrorDialog), false, AbstractDialog.Button.First },
    };

    [Theory]
    [MemberData(nameof(TwoPresses))]
    public void Two_presses_in_one_frame_record_the_first(string kind, bool secondFirst, AbstractDialog.Button expected)
    {
        using var f = new DialogFixture();
        var answer = kind == nameof(Dialog)
            ? Dialog.Show("Disconnect this account?", "Yes", "No")
            : ErrorDialog.Show("Login failed", "Please try again.", "Retry", "Cancel");
        f.Settle();
        var dialog = Assert.Single(f.Host.Scene.Roots.OfType<AbstractDialog>());
        // The abstract dialog is only used here for its first button, so the second is fetched
        // through the concrete type.
        var second = dialog is Dialog d ? d.secondButton : ((ErrorDialog)dialog).secondButton;
        Assert.True(second.ActiveInHierarchy);

        f.QueueClick(secondFirst ? second : dialog.firstButton);
        // Both clicks are queued before the single Step, so they are handled in the same frame and
        // only their order can decide.
        f.QueueClick(secondFirst ? dialog.firstButton : second);
        f.Host.Step();

        Assert.Equal(expected, f.Completed(answer));
        f.Settle();
        Assert.Empty(f.Live<AbstractDialog>());
    }

    [Fact]
    public void Presses_after_the_first_answer_change_nothing()
    {
        using var f = new DialogFixture();
        var answer = Dialog.Show("Disconnect this account?", "Yes", "No");
        f.Settle();
        var dialog = Assert.Single(f.Live<Dialog>());

        // Direct calls bypass the input system, so this tests the dialog's own guard against a
        // second answer.
        dialog.OnClickSecond();
        dialog.OnClickFirst();
        dialog.BackButtonClick();
        f.Host.Step();

        Assert.Equal(AbstractDialog.Button.Second, f.Completed(answer));
    }

    [Fact]
    public void A_dialog_keeps_presses_off_the_screen_beneath_until_it_has_gone()
    {
        using var f = new DialogFixture();
        var beneath = ScreenManager.currentScreen!.AddChild(new Engine.UI.Button("Under", ButtonStyle.Primary, "under"));
        beneath.SetFrame(20, 20, 200, 60);
        var clicks = 0;
        beneath.Clicked += () => clicks++;

        var answer = Dialog.Show("Hello", "Ok", "");
        // Even in its first frame, before the backdrop shows, the dialog takes the press.
        f.QueueClick(beneath);
        f.Host.Step();
        f.Settle();
        f.QueueClick(beneath);
        f.Host.Step();
        Assert.Equal(0, clicks);

        f.Host.ClickOn("firstButton");
        f.Host.Step();
        Assert.Equal(AbstractDialog.Button.First, f.Completed(answer));
        f.Settle();
        // The same click now lands once. This also proves that the earlier zeros came from the
        // dialog and not from clicking in the wrong place.
        f.QueueClick(beneath);
        f.Host.Step();
        Assert.Equal(1, clicks);
    }
}
