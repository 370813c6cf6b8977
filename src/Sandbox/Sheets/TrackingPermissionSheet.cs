using Engine.Hosting;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>
/// The system's tracking request as a phone shows it: a light alert card over a scrim with the
/// question, the app's text and two choices, "Ask App Not to Track" and "Allow". Enter allows,
/// Escape declines. It answers once and then removes itself; taken away unanswered, it declines.
/// </summary>
public sealed class TrackingPermissionSheet : Widget
{
    private const float CardWidth = 300;
    private const float TextInset = Theme.SpaceL;
    private const float ChoiceHeight = 48;

    private readonly Panel card;
    private bool answered;

    public TrackingPermissionSheet(string appName, string usageDescription) : base("trackingPermission")
    {
        Stretch();
        BlocksInput = true;
        card = AddChild(new Panel("trackingPermissionCard")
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

    public SKRect CardBounds => card.Bounds;

    public override bool Focusable => true;

    /// <summary>True for "Allow", false for "Ask App Not to Track".</summary>
    public event Action<bool>? Answered;

    public static TrackingPermissionSheet Show(GameHost host, string appName, string usageDescription)
    {
        ArgumentNullException.ThrowIfNull(host);
        var sheet = host.Scene.Add(new TrackingPermissionSheet(appName, usageDescription));
        host.UiInput.Focus(sheet);
        return sheet;
    }

    public void Answer(bool allowed)
    {
        if (answered) return;
        answered = true;
        Destroy();
        Answered?.Invoke(allowed);
    }

    protected override void Start()
    {
        base.Start();
        Host?.UiInput.Focus(this);
    }

    protected override void Update()
    {
        base.Update();
        if (!answered && Host is not null && !ReferenceEquals(Host.UiInput.Focused, this)) Host.UiInput.Focus(this);
    }

    protected override void OnDestroy()
    {
        if (!answered)
        {
            answered = true;
            Answered?.Invoke(false);
        }
        base.OnDestroy();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var scrim = new SKPaint { Color = Theme.Scrim };
        canvas.DrawRect(bounds, scrim);
    }

    // The system alert is modal: a press beside it changes nothing.
    protected override void OnClick(SKPoint point)
    {
    }

    protected override bool OnWheel(SKPoint point, float dx, float dy) => true;

    protected override void OnKeyDown(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.Enter:
                Answer(true);
                break;
            case Key.Escape:
                Host?.Input.TakeEscapePress();
                Answer(false);
                break;
        }
    }
}
