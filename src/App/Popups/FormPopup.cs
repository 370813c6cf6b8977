using App.Dialogs;
using App.Screens;
using App.Screens.Forms;
using Engine.Threading;
using Engine.UI;
using SkiaSharp;

namespace App.Popups;

/// <summary>
/// A form on a card: a title with a close button, then fields, texts and buttons stacked from the
/// top. Hidden parts take no room, so a hint or a result panel pushes the rest down when it shows.
/// Tab and Shift+Tab walk the form; the back button or the close button takes the popup away, and
/// so does a change of screen (a login that succeeded leaves the screen the form was opened over).
/// </summary>
public abstract class FormPopup : AbstractPopup
{
    private const float Padding = 26;
    private const float TitleHeight = 30;

    private readonly List<Entry> entries = [];
    private Screen? openedOver;

    protected FormPopup(string name, string title) : base(name)
    {
        Chain = new FocusChain(this);
        titleLabel = Card.AddChild(new Label(title, "title") { FontSize = Theme.FontTitle, Bold = true, Color = Theme.TextPrimary, LineSpacing = 1.15f, VerticalAlign = VerticalAlign.Middle });
        closeButton = Card.AddChild(new IconButton(Icons.Close, Theme.TextSecondary, "closeButton") { Chain = Chain });
        closeButton.Clicked += OnClickClose;
    }

    private readonly Label titleLabel;
    private readonly IconButton closeButton;

    public FocusChain Chain { get; }

    /// <summary>Completes once the popup has gone (its state is <see cref="PopupState.Closed"/>).</summary>
    protected static async Task WaitUntilClosed(FormPopup? popup)
    {
        if (popup is null) return;
        await Frame.WaitUntil(() => popup.state == PopupState.Closed || popup.IsDestroyed);
    }

    protected LabelledField AddField(string caption, string name, string placeholder)
    {
        var field = Add(new LabelledField(caption, name), LabelledField.Height, Theme.SpaceL);
        field.Input.Placeholder = placeholder;
        field.Input.Chain = Chain;
        Chain.Add(field.Input);
        if (field.ShowPasswordButton is { } eye) eye.Chain = Chain;
        return field;
    }

    protected Label AddText(string text, string name)
    {
        var label = new Label(text, name) { FontSize = Theme.FontBody, Color = Theme.TextSecondary, LineSpacing = Theme.LineSpacing };
        return Add(label, -1, Theme.SpaceL);
    }

    protected ActionButton AddButton(ActionButton button, float gapAfter = Theme.SpaceM, float height = Theme.ButtonHeight)
    {
        button.Chain = Chain;
        Chain.Add(button);
        return Add(button, height, gapAfter);
    }

    /// <summary>Adds <paramref name="widget"/> to the stack; a negative height measures a label (or a
    /// widget with a measured height) at the card's width.</summary>
    protected T Add<T>(T widget, float height, float gapAfter) where T : Widget
    {
        Card.AddChild(widget);
        entries.Add(new Entry(widget, height, gapAfter));
        return widget;
    }

    /// <summary>Puts the focus in the first field when the popup opens.</summary>
    protected override void Start()
    {
        base.Start();
        openedOver = ScreenManager.currentScreen;
        Chain.Add(closeButton);
        Chain.Members.OfType<FormInput>().FirstOrDefault()?.Focus();
    }

    protected override void Update()
    {
        base.Update();
        if (state == PopupState.Opened && !IsClosing && !ReferenceEquals(ScreenManager.currentScreen, openedOver))
        {
            OnClickClose();
            return;
        }
        Chain.Poll(this);
    }

    protected override string LayoutSignature() =>
        string.Join('|', entries.Select(e => e.Widget.ActiveSelf ? (e.Widget as Label)?.Text ?? (e.Widget as StatusPanel)?.Text ?? (e.Widget as Tooltip)?.text ?? "1" : "0"));

    protected override float LayoutContent(float width)
    {
        var inner = width - Padding * 2;
        // A long title (French, German) wraps beside the close button instead of being cut short.
        var titleHeight = Math.Max(TitleHeight, MathF.Ceiling(titleLabel.MeasureHeight(inner - 44)));
        titleLabel.SetFrame(Padding, Padding, inner - 44, titleHeight);
        closeButton.SetFrame(width - Padding - 40 + 8, Padding - 5, 40, 40);
        var y = Padding + titleHeight + Theme.SpaceL;
        foreach (var entry in entries)
        {
            if (!entry.Widget.ActiveSelf) continue;
            var height = entry.Height >= 0 ? entry.Height : Measure(entry.Widget, inner);
            entry.Widget.SetFrame(Padding, y, inner, height);
            y += height + entry.GapAfter;
        }
        return y - (entries.LastOrDefault(e => e.Widget.ActiveSelf)?.GapAfter ?? 0) + Padding;
    }

    private static float Measure(Widget widget, float width) => widget switch
    {
        Label label => label.MeasureHeight(width),
        StatusPanel panel => panel.MeasureHeight(width),
        Tooltip tooltip => tooltip.toolTipText.MeasureHeight(width - 28) + 20,
        _ => Theme.ButtonHeight,
    };

    private sealed record Entry(Widget Widget, float Height, float GapAfter);

    /// <summary>A line of small text aligned to the right edge that acts as a link.</summary>
    protected static ActionButton LinkButton(string text, string name) =>
        new(text, ButtonLook.Ghost with { Label = Theme.Link }, name) { FontSize = Theme.FontSmall };

    /// <summary>Switches a password field between hidden and plain text: plain text lights the eye
    /// up in white, hidden text gives it back <paramref name="hiddenColor"/>.</summary>
    protected static void TogglePassword(TextInput input, IconView eye, SKColor hiddenColor)
    {
        if (input.IsPassword)
        {
            input.IsPassword = false;
            eye.Color = SKColors.White;
            eye.Icon = Icons.EyeOff;
        }
        else
        {
            input.IsPassword = true;
            eye.Color = hiddenColor;
            eye.Icon = Icons.Eye;
        }
        input.Invalidate();
    }
}
