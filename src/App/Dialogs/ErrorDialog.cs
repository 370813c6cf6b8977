/*
 * Shows a failure message as a modal card and hands the player's choice to the awaiting caller.
 * Show fills a new copy of the template and waits, while a press or the back button reaches
 * OnClickButton, whose recorded answer ends the wait. The base lays out the header, badge and
 * second button through the overridden properties.
 */
using Engine.UI;

namespace App.Dialogs;

/// <summary>A dialog with a header above the message, for failures the player has to read.</summary>
public class ErrorDialog : AbstractDialog
{
    private readonly IconBadge badge;

    public ErrorDialog() : this(nameof(ErrorDialog))
    {
    }

    protected ErrorDialog(string name) : base(name)
    {
        badge = Card.AddChild(new IconBadge(DialogIcons.Alert, Theme.Danger));
        headerText = Card.AddChild(new Label(name: "headerText")
        {
            Align = Engine.Text.TextAlign.Center,
            FontSize = Theme.FontTitle,
            Weight = Engine.Text.FontWeight.Bold,
            Color = Theme.TextPrimary,
        });
        dialogText.FontSize = Theme.FontBody;
        dialogText.Color = Theme.TextSecondary;
        secondButton = Card.AddChild(new DialogButton("secondButton", ButtonStyle.Secondary));
        secondButton.Clicked += OnClickSecond;
        // While inactive it is left out of the layout, so the first button takes the full width.
        secondButton.SetActive(false);
    }

    public Label headerText { get; }

    public DialogButton secondButton { get; }

    public string secondButtonText
    {
        get => secondButton.Text;
        // Changes the label only; SetSecondButton also decides visibility.
        set => secondButton.Text = value;
    }

    protected override Label? Header => headerText;

    protected override DialogButton? SecondButton => secondButton;

    protected override IconBadge? Badge => badge;

    /// <summary>As <see cref="Dialog.Show"/>, with a header; texts are shown as passed.</summary>
    public static async Task<Button> Show(string headerText, string text, string firstButtonText, string secondButtonText)
    {
        var dialog = LoadDialog<ErrorDialog>();
        // Without a dialog the caller gets First at once, just as after a real first press.
        if (dialog is null) return Button.First;
        dialog.headerText.Text = headerText ?? "";
        dialog.dialogText.Text = text ?? "";
        dialog.firstButtonText = firstButtonText ?? "";
        SetSecondButton(dialog.secondButton, secondButtonText);
        return await WaitForAnswer(dialog);
    }

    public void OnClickSecond() => OnClickButton(Button.Second);

    public override void OnClickButton(Button button)
    {
        // Stores the answer before closing; later presses leave it unchanged because state is no
        // longer Opened.
        base.OnClickButton(button);
        Close();
    }
}
