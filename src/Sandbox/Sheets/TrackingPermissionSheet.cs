using Engine.Hosting;
using Engine.Input;
using Engine.Text;
using Engine.UI;

namespace Sandbox.Sheets;

/// <summary>
/// The system's tracking request as a phone shows it: a light alert card over a scrim with the
/// question, the app's text and two choices, "Ask App Not to Track" and "Allow". Enter allows,
/// Escape declines. It answers once and then removes itself; taken away unanswered, it declines.
/// </summary>
public sealed class TrackingPermissionSheet : CardSheet
{
    private const float CardWidth = 300;
    private const float TextInset = Theme.SpaceL;
    private const float ChoiceHeight = 48;

    public TrackingPermissionSheet(string appName, string usageDescription) : base("trackingPermission")
    {
        var card = AddCard(new Panel("trackingPermissionCard")
        {
            Background = Theme.InverseSurface,
            CornerRadius = 14,
            HasShadow = true,
            ShadowBlur = 28,
            ShadowOffsetY = 10,
            ClipChildren = true,
        });
        var title = new Label("Allow “" + appName + "” to track your activity across other companies’ apps and websites?", "question")
        {
            FontSize = Theme.FontBody,
            Weight = FontWeight.Bold,
            Color = Theme.OnInverseSurface,
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        };
        var message = new Label(usageDescription, "usageDescription")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.OnInverseSurface.WithAlpha(0xC8),
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        };
        var textWidth = CardWidth - TextInset * 2;
        var titleHeight = MathF.Ceiling(title.MeasureHeight(textWidth));
        var messageHeight = usageDescription.Length == 0 ? 0 : MathF.Ceiling(message.MeasureHeight(textWidth));
        var top = Theme.SpaceXL;
        card.AddChild(title).Row(top, titleHeight, TextInset);
        top += titleHeight + Theme.SpaceS;
        if (messageHeight > 0)
        {
            card.AddChild(message).Row(top, messageHeight, TextInset);
            top += messageHeight;
        }
        top += Theme.SpaceXL;
        Decline = card.AddChild(new SystemChoice("Ask App Not to Track", "askNotToTrack"));
        Decline.Row(top, ChoiceHeight);
        Decline.Clicked += () => Answer(false);
        Allow = card.AddChild(new SystemChoice("Allow", "allow"));
        Allow.Row(top + ChoiceHeight, ChoiceHeight);
        Allow.Clicked += () => Answer(true);
        card.Center(CardWidth, top + ChoiceHeight * 2);
    }

    public SystemChoice Allow { get; }

    public SystemChoice Decline { get; }

    /// <summary>True for "Allow", false for "Ask App Not to Track".</summary>
    public event Action<bool>? Answered;

    public static TrackingPermissionSheet Show(GameHost host, string appName, string usageDescription) =>
        ShowOn(host, () => new TrackingPermissionSheet(appName, usageDescription));

    public void Answer(bool allowed) => AnswerOnce(() => Answered?.Invoke(allowed));

    // The system alert is modal: a press beside it changes nothing.
    protected override bool PressOutsideDismisses => false;

    protected override void Dismiss() => Answer(false);

    protected override void RaiseUnanswered() => Answered?.Invoke(false);

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Enter) Answer(true);
        else base.OnKeyDown(e);
    }
}
