using Engine.Scene;
using Engine.Text;
using Engine.Threading;
using Engine.UI;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>
/// A modal message with one or two buttons that a flow awaits. The first press while the dialog
/// is open is its answer; the back button answers with the first button. Made from the template
/// "Dialogs/" + the class name and shown above the current screen.
/// </summary>
public abstract class AbstractDialog : ModalOverlay
{
    private const float Padding = 28;
    private const float BadgeSize = 60;
    private const float ButtonGap = 12;

    protected AbstractDialog(string name) : base(name)
    {
        dialogText = Card.AddChild(new Label(name: "dialogText")
        {
            Align = TextAlign.Center,
            FontSize = Theme.FontBodyLarge,
            Color = Theme.TextPrimary,
            LineSpacing = 1.35f,
        });
        firstButton = Card.AddChild(new DialogButton("firstButton", ButtonStyle.Primary) { KeyboardFocusable = true });
        firstButton.Clicked += OnClickFirst;
    }

    protected override void Start()
    {
        base.Start();
        // The dialog holds the input while it shows: Enter answers with its first button.
        Host?.UiInput.Focus(firstButton);
    }

    /// <summary>The answers a dialog can give.</summary>
    public enum Button
    {
        First = 0,
        Second = 1,
    }

    public Label dialogText { get; }

    /// <summary>The card the dialog is drawn on.</summary>
    public Panel dialogBackground => Card;

    public DialogButton firstButton { get; }

    /// <summary>The first button's label.</summary>
    public string firstButtonText
    {
        get => firstButton.Text;
        set => firstButton.Text = value;
    }

    public DialogState state { get; protected set; } = DialogState.Opened;

    public Button result { get; protected set; } = Button.First;

    /// <summary>A title above the message, when the dialog has one.</summary>
    protected virtual Label? Header => null;

    /// <summary>The second button, when the dialog has one (hidden until it gets a label).</summary>
    protected virtual DialogButton? SecondButton => null;

    /// <summary>An icon above the text, when the dialog has one.</summary>
    protected virtual IconBadge? Badge => null;

    /// <summary>Makes a copy of the template "Dialogs/" + the name of <typeparamref name="T"/> above the current screen.</summary>
    public static T? LoadDialog<T>() where T : AbstractDialog => OverlayPlacement.Instantiate<T>("Dialogs/" + typeof(T).Name);

    /// <summary>Only the first press while open counts.</summary>
    public virtual void OnClickButton(Button button)
    {
        if (state != DialogState.Opened) return;
        state = DialogState.Closing;
        result = button;
    }

    public void OnClickFirst() => OnClickButton(Button.First);

    /// <summary>The back button gives the harmless answer: the second button when one is shown
    /// (the "No" or "Cancel" of a question), otherwise the only one. A question whose first
    /// button does something that cannot be undone is never answered yes by the back key.</summary>
    public override void BackButtonClick() => OnClickButton(harmlessAnswer);

    /// <summary>The answer the back key and a removal from outside give.</summary>
    public Button harmlessAnswer => SecondButton is { ActiveSelf: true } ? Button.Second : Button.First;

    /// <summary>Waits, checking once per frame, until the dialog has been answered; then it counts
    /// as closed and the answer is returned. A dialog removed from outside counts as answered
    /// with its harmless answer, so no flow waits for ever and none goes on as if confirmed.</summary>
    protected static async Task<Button> WaitForAnswer(AbstractDialog dialog)
    {
        await Frame.WaitUntil(() => dialog.state == DialogState.Closing || !SceneObject.IsAlive(dialog));
        if (dialog.state != DialogState.Closing) dialog.result = dialog.harmlessAnswer;
        dialog.state = DialogState.Closed;
        return dialog.result;
    }

    /// <summary>Shows the second button with <paramref name="text"/>, or keeps it hidden when the text is empty.</summary>
    protected static void SetSecondButton(DialogButton? button, string? text)
    {
        if (button is null) return;
        var shown = !string.IsNullOrEmpty(text);
        button.Text = text ?? "";
        button.SetActive(shown);
    }

    protected override string LayoutSignature()
    {
        var second = SecondButton;
        return string.Join('\u0001', Header?.Text ?? "", dialogText.Text, firstButton.Text,
            second is { ActiveSelf: true } ? second.Text : "", Badge is not null);
    }

    protected override float LayoutContent(float width)
    {
        var inner = width - Padding * 2;
        var y = Padding;
        if (Badge is { } badge)
        {
            badge.SetFrame((width - BadgeSize) / 2, y, BadgeSize, BadgeSize);
            y += BadgeSize + Theme.SpaceL;
        }
        if (Header is { } header)
        {
            var hasHeader = header.Text.Length > 0;
            header.SetActive(hasHeader);
            if (hasHeader)
            {
                var height = header.MeasureHeight(inner);
                header.SetFrame(Padding, y, inner, height);
                y += height + Theme.SpaceS;
            }
        }
        if (dialogText.Text.Length > 0)
        {
            var height = dialogText.MeasureHeight(inner);
            dialogText.SetFrame(Padding, y, inner, height);
            y += height;
        }
        y += Theme.SpaceXL;
        y = LayoutButtons(inner, y);
        return y + Padding;
    }

    private float LayoutButtons(float inner, float top)
    {
        var height = Theme.ButtonHeight;
        var second = SecondButton is { ActiveSelf: true } shown ? shown : null;
        if (second is null)
        {
            firstButton.SetFrame(Padding, top, inner, height);
            return top + height;
        }
        var half = (inner - ButtonGap) / 2;
        if (FitsOnButton(firstButton.Text, half) && FitsOnButton(second.Text, half))
        {
            // Side by side, the first (main) answer on the right where the thumb rests.
            second.SetFrame(Padding, top, half, height);
            firstButton.SetFrame(Padding + half + ButtonGap, top, half, height);
            return top + height;
        }
        firstButton.SetFrame(Padding, top, inner, height);
        second.SetFrame(Padding, top + height + ButtonGap, inner, height);
        return top + height * 2 + ButtonGap;
    }

    private static bool FitsOnButton(string text, float width)
    {
        using var laid = TextLayout.Create(text, new TextStyle(Theme.FontButton, SKColors.White, FontWeight.SemiBold),
            new TextLayoutOptions { MaxWidth = float.PositiveInfinity, Wrap = false });
        return laid.Width <= width - Theme.SpaceL * 2;
    }
}
