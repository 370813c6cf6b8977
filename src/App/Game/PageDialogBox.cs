using App.Dialogs;
using Engine.Text;
using Engine.UI;
using Modules.Localization;
using WebView.Popups;

namespace App.Game;

/// <summary>
/// A dialog that the game page opened (alert, confirm, prompt, or the question before leaving a
/// page), drawn as the shell's own dialog: the page's address as a small header, the page's text,
/// a text field for a prompt, OK alone for an alert and OK with Cancel otherwise. The back button
/// is Cancel (OK for an alert), Enter in the field is OK. The first answer is the page's answer.
/// </summary>
public sealed class PageDialogBox : ModalOverlay
{
    public const int MaxMessageLines = 14;
    public const int MaxMessageChars = 4000;
    private const float Padding = 28;
    private const float ButtonGap = 12;

    private readonly Label header;
    private readonly Label message;
    private readonly TextInput? input;
    private readonly DialogButton okButton;
    private readonly DialogButton? cancelButton;

    public PageDialogBox(PageDialogRequest request) : base(nameof(PageDialogBox))
    {
        Request = request;
        header = Card.AddChild(new Label(HeaderFor(request), "pageDialogHeader")
        {
            Align = TextAlign.Center,
            FontSize = Theme.FontSmall,
            Weight = FontWeight.SemiBold,
            Color = Theme.TextMuted,
            Wrap = false,
        });
        message = Card.AddChild(new Label(MessageFor(request), "pageDialogText")
        {
            Align = TextAlign.Center,
            FontSize = Theme.FontBodyLarge,
            Color = Theme.TextPrimary,
            LineSpacing = 1.35f,
            MaxLines = MaxMessageLines,
        });
        if (request.Kind == PageDialogKind.Prompt)
        {
            input = Card.AddChild(new TextInput("pageDialogInput") { Text = request.DefaultPrompt });
            input.Submitted += _ => Answer(true);
        }
        okButton = Card.AddChild(new DialogButton("pageDialogOk", ButtonStyle.Primary) { Text = Localization.Translate(request.Kind == PageDialogKind.BeforeUnload ? "page_dialog_leave" : "btn-ok") });
        okButton.Clicked += () => Answer(true);
        if (request.Kind != PageDialogKind.Alert)
        {
            cancelButton = Card.AddChild(new DialogButton("pageDialogCancel", ButtonStyle.Secondary) { Text = Localization.Translate(request.Kind == PageDialogKind.BeforeUnload ? "page_dialog_stay" : "btn-cancel") });
            cancelButton.Clicked += () => Answer(false);
        }
        request.Closed += OnRequestClosed;
    }

    public PageDialogRequest Request { get; }

    public DialogButton OkButton => okButton;

    public DialogButton? CancelButton => cancelButton;

    public Label MessageLabel => message;

    /// <summary>OK or Cancel; with a prompt, OK sends what the field holds.</summary>
    public void Answer(bool accept)
    {
        if (IsClosing) return;
        Request.Answer(accept, accept ? input?.Text : null);
        Close();
    }

    /// <summary>An alert has only OK; everything else is cancelled by the back button.</summary>
    public override void BackButtonClick() => Answer(Request.Kind == PageDialogKind.Alert);

    protected override void Start()
    {
        base.Start();
        if (input is not null)
        {
            input.Focus();
            input.SelectAll();
        }
    }

    protected override void OnDestroy()
    {
        Request.Closed -= OnRequestClosed;
        // Removed from outside before an answer: the page must not wait for ever.
        if (Request.IsOpen) Request.Answer(false);
        base.OnDestroy();
    }

    protected override string LayoutSignature() => string.Join('\u0001', header.Text, message.Text, input is not null, cancelButton is not null);

    protected override float LayoutContent(float width)
    {
        var inner = width - Padding * 2;
        var y = Padding - 4;
        if (header.Text.Length > 0)
        {
            var height = header.MeasureHeight(inner);
            header.SetFrame(Padding, y, inner, height);
            y += height + Theme.SpaceM;
        }
        if (message.Text.Length > 0)
        {
            var height = message.MeasureHeight(inner);
            message.SetFrame(Padding, y, inner, height);
            y += height;
        }
        if (input is not null)
        {
            y += Theme.SpaceL;
            input.SetFrame(Padding, y, inner, Theme.InputHeight);
            y += Theme.InputHeight;
        }
        y += Theme.SpaceXL;
        var buttonHeight = Theme.ButtonHeight;
        if (cancelButton is null)
        {
            okButton.SetFrame(Padding, y, inner, buttonHeight);
        }
        else
        {
            // Side by side, the main answer on the right, as in the shell's other dialogs.
            var half = (inner - ButtonGap) / 2;
            cancelButton.SetFrame(Padding, y, half, buttonHeight);
            okButton.SetFrame(Padding + half + ButtonGap, y, half, buttonHeight);
        }
        return y + buttonHeight + Padding;
    }

    private void OnRequestClosed(PageDialogRequest _)
    {
        // The page's dialog went away without us (it navigated): take ours away too.
        if (!IsClosing) Close();
    }

    private static string HeaderFor(PageDialogRequest request) =>
        Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            ? Localization.Translate("page_dialog_says", ("{site}", uri.Authority))
            : Localization.Translate("page_dialog_page_says");

    private static string MessageFor(PageDialogRequest request)
    {
        if (request.Kind == PageDialogKind.BeforeUnload) return Localization.Translate("page_dialog_leave_text");
        var text = request.Message;
        return text.Length <= MaxMessageChars ? text : text[..MaxMessageChars] + TextLayout.EllipsisText;
    }
}
