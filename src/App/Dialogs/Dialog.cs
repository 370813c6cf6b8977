using Engine.UI;

namespace App.Dialogs;

/// <summary>A message with one or two buttons. Any press closes it; the awaiting flow gets the
/// first button pressed (for the back button, the harmless answer: the second button when shown).</summary>
public class Dialog : AbstractDialog
{
    public Dialog() : this(nameof(Dialog))
    {
    }

    protected Dialog(string name) : base(name)
    {
        secondButton = Card.AddChild(new DialogButton("secondButton", ButtonStyle.Secondary));
        secondButton.Clicked += OnClickSecond;
        secondButton.SetActive(false);
    }

    public DialogButton secondButton { get; }

    public string secondButtonText
    {
        get => secondButton.Text;
        set => secondButton.Text = value;
    }

    protected override DialogButton? SecondButton => secondButton;

    /// <summary>Shows <paramref name="text"/> with the given labels (texts are shown as passed, not
    /// translated); an empty <paramref name="secondButtonText"/> leaves one button. Completes with
    /// the button the player chose.</summary>
    public static async Task<Button> Show(string text, string firstButtonText, string secondButtonText)
    {
        var dialog = LoadDialog<Dialog>();
        if (dialog is null) return Button.First;
        dialog.dialogText.Text = text ?? "";
        dialog.firstButtonText = firstButtonText ?? "";
        SetSecondButton(dialog.secondButton, secondButtonText);
        return await WaitForAnswer(dialog);
    }

    public void OnClickSecond() => OnClickButton(Button.Second);

    /// <summary>Records the answer as the base does (first press only), then always goes away.</summary>
    public override void OnClickButton(Button button)
    {
        base.OnClickButton(button);
        Close();
    }
}
