using App.Screens;
using Engine.UI;

namespace App.Dialogs;

/// <summary>
/// A full-screen modal layer: a dimmed backdrop with a card in its middle. The layer itself takes
/// every press from the moment it exists, even while the backdrop is still transparent, so nothing
/// beneath can be tapped while a dialog or popup is up. It fades in (the card rising a little) and
/// out over real time from the host clock, and removes itself once faded out. While it is open it
/// listens to the back button above the screens (priority -1: the one opened last answers first).
/// </summary>
public abstract class ModalOverlay : Widget
{
    public const double FadeInMs = Theme.FadeMs;
    public const double FadeOutMs = Theme.FadeFastMs;
    private const float SlideDistance = 18;
    private const float ScreenMargin = 24;

    private readonly Panel backdrop;
    private readonly Panel card;
    private Tween? fade;
    private string? laidOutFor;
    private float cardWidth;
    private float cardHeight;

    protected ModalOverlay(string name) : base(name)
    {
        Stretch();
        BlocksInput = true;
        backdrop = AddChild(Panel.Scrim("backdrop"));
        backdrop.BlocksInput = false;
        backdrop.Opacity = 0;
        card = backdrop.AddChild(Panel.Card("card"));
        card.GradientBottom = Theme.Surface;
        card.Background = Theme.SurfaceRaised;
        card.ShadowBlur = 40;
        card.ShadowOffsetY = 14;
    }

    /// <summary>The rounded card that holds the overlay's content.</summary>
    protected Panel Card => card;

    /// <summary>The dimmed layer behind the card; its opacity is the overlay's fade.</summary>
    public Widget Backdrop => backdrop;

    /// <summary>Set once the overlay started going away; it no longer takes input.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>The widest the card gets on a wide canvas.</summary>
    protected virtual float MaxCardWidth => 420;

    /// <summary>Places the content inside a card of <paramref name="width"/> and returns the height it needs.</summary>
    protected abstract float LayoutContent(float width);

    /// <summary>Everything the layout depends on; the content is placed again when it changes.</summary>
    protected abstract string LayoutSignature();

    /// <summary>Fades out, then removes the overlay. Input goes through to what lies beneath at once.</summary>
    protected void Close()
    {
        if (IsClosing) return;
        IsClosing = true;
        BlocksInput = false;
        foreach (var button in Descendants().OfType<DialogButton>()) button.TakesInput = false;
        BackButtonController.instance?.UnregisterBackButtonListener(this);
        if (Host is null || backdrop.Opacity <= 0.004f)
        {
            Destroy();
            return;
        }
        fade = new Tween(backdrop.Opacity, 0, FadeOutMs * backdrop.Opacity, t => t * t);
        Invalidate();
    }

    /// <summary>What the back button does while the overlay is open.</summary>
    public abstract void BackButtonClick();

    protected override void Start()
    {
        base.Start();
        BackButtonController.instance?.RegisterBackButtonListener(this, BackButtonClick, -1);
        if (!IsClosing) fade = new Tween(backdrop.Opacity, 1, FadeInMs, Easing.OutCubic);
    }

    protected override void OnDestroy()
    {
        BackButtonController.instance?.UnregisterBackButtonListener(this);
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        LayoutIfChanged();
        if (fade is null || Host is null) return;
        backdrop.Opacity = fade.Sample(Host.Clock.NowMs);
        PlaceCard();
        Host.RequestRedraw();
        if (!fade.IsFinished) return;
        fade = null;
        if (IsClosing) Destroy();
    }

    /// <summary>Lays the card out now if its content changed (also done every frame).</summary>
    protected void LayoutIfChanged()
    {
        var area = Bounds;
        var signature = $"{area.Width}x{area.Height}|{LayoutSignature()}";
        if (signature == laidOutFor) return;
        laidOutFor = signature;
        cardWidth = Math.Min(MaxCardWidth, area.Width - ScreenMargin * 2);
        cardHeight = Math.Min(LayoutContent(cardWidth), area.Height - ScreenMargin * 2);
        PlaceCard();
    }

    private void PlaceCard()
    {
        var slide = (1 - backdrop.Opacity) * SlideDistance;
        card.Center(cardWidth, cardHeight, dy: slide);
    }
}
