/*
 * Builds the purchase dialog once, in the constructor, from fixed vertical positions and a card
 * width fitted to the host; nothing is laid out again afterwards. Button clicks, Enter and
 * dismissal lead to Answer, which relies on the base sheet's AnswerOnce to let a single result
 * through. Removal without a choice takes a separate path, RaiseUnanswered, and reports a
 * cancellation. The two private widgets at the end only paint the pictures in the header and the
 * payment row.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using Sandbox.Sheets;
using SkiaSharp;

namespace Sandbox.Store;

/// <summary>
/// The store's purchase sheet drawn in our window: the product's title and price, the sandbox's
/// test card, Buy, Cancel and a declining test card, over a scrim that blocks the game beneath.
/// Enter buys, Escape or a press outside the card cancels. It answers exactly once
/// (<see cref="Answered"/>) and then removes itself.
/// </summary>
public sealed class PurchaseSheet : CardSheet
{
    public static readonly SKColor BrandColor = new(0x01, 0x87, 0x5F);

    private const float WidestCard = 420;

    /// <summary>
    /// Set first in the constructor, because the title, price and lower button frames are all
    /// computed from it.
    /// </summary>
    private readonly float cardWidth;
    /// <summary>
    /// Fixed, not summed from the rows: the lower buttons end at BuyTop + 2 * Theme.ButtonHeight +
    /// Theme.SpaceM, so a taller theme button or an added row needs this raised as well.
    /// </summary>
    private const float CardHeight = 404;
    private const float Margin = Theme.SpaceXL;
    private const float MarkSize = 44;
    /// <summary>
    /// Tops count from the card's upper edge and are tuned together: the title fills 100 to 148,
    /// the app name follows it and must end above 192, and the payment row fills 192 to 248,
    /// leaving 16 before Buy at 264.
    /// </summary>
    private const float ProductTop = 100;
    private const float TitleHeight = 48;
    private const float PaymentTop = 192;
    private const float PaymentHeight = 56;
    private const float BuyTop = 264;
    private const float WidestPrice = 110;

    public PurchaseSheet(string title, string priceText, string appName, GameHost? host = null) : base("storePurchaseSheet")
    {
        cardWidth = FitCardWidth(host, WidestCard);
        AddCard("purchaseCard");
        Card.Center(cardWidth, CardHeight);
        BuildHeader();
        // Keeps the title as passed in; only the label below gets the version with no-break
        // spaces, so comparing the label's text with this property can fail.
        ProductTitle = title;
        PriceText = priceText;
        // Measured before the title is placed, since the title and app name get only the width the
        // price leaves over.
        var priceWidth = PriceWidth(priceText);
        Card.AddChild(new Label(TitleLines.KeepAsidesWhole(title), "productTitle")
        {
            FontSize = Theme.FontBodyLarge,
            Weight = FontWeight.Bold,
            Color = Theme.TextPrimary,
            MaxLines = 2,
            Ellipsis = true,
        }).SetFrame(Margin, ProductTop, cardWidth - 2 * Margin - priceWidth - Theme.SpaceM, TitleHeight);
        Card.AddChild(SheetText.Subtitle(appName, "appName")).SetFrame(Margin, ProductTop + TitleHeight + Theme.SpaceXS, cardWidth - 2 * Margin - priceWidth, 20);
        Card.AddChild(new Label(priceText, "price")
        {
            FontSize = Theme.FontBodyLarge,
            Weight = FontWeight.Bold,
            Color = Theme.TextPrimary,
            Align = TextAlign.Right,
            Wrap = false,
        }).SetFrame(cardWidth - Margin - priceWidth, ProductTop, priceWidth, 26);
        BuildPaymentRow();

        Buy = Card.AddChild(new SheetButton("Buy", ButtonStyle.Primary, "buy"));
        Buy.Row(BuyTop, Theme.ButtonHeight, Margin);
        Buy.Clicked += () => Answer(PurchaseSheetAnswer.Bought);
        // Half of what remains after both margins and the gap, so Cancel and Decline together span
        // exactly the width of Buy above them.
        var half = (cardWidth - 2 * Margin - Theme.SpaceM) / 2;
        Cancel = Card.AddChild(new SheetButton("Cancel", ButtonStyle.Secondary, "cancel"));
        Cancel.SetFrame(Margin, BuyTop + Theme.ButtonHeight + Theme.SpaceM, half, Theme.ButtonHeight);
        Cancel.Clicked += () => Answer(PurchaseSheetAnswer.Cancelled);
        Decline = Card.AddChild(new SheetButton("Decline payment", ButtonStyle.Ghost, "decline") { TextColor = Theme.Danger });
        Decline.SetFrame(Margin + half + Theme.SpaceM, BuyTop + Theme.ButtonHeight + Theme.SpaceM, half, Theme.ButtonHeight);
        Decline.Clicked += () => Answer(PurchaseSheetAnswer.Declined);
    }

    public string ProductTitle { get; }

    public string PriceText { get; }

    public Button Buy { get; }

    public Button Cancel { get; }

    public Button Decline { get; }

    /// <summary>
    /// Raised after the sheet has been marked answered and Destroy called, so a handler should not
    /// count on the sheet still being open. An answer given while nobody is subscribed is lost, as
    /// AnswerOnce will not raise a second one; subscribe as soon as Show returns.
    /// </summary>
    public event Action<PurchaseSheetAnswer>? Answered;

    /// <summary>Adds a sheet to the top of the host's scene and gives it the keyboard.</summary>
    public static PurchaseSheet Show(GameHost host, string title, string priceText, string appName) =>
        ShowOn(host, () => new PurchaseSheet(title, priceText, appName, host));

    /// <summary>Answers and removes the sheet; every call after the first is ignored.</summary>
    public void Answer(PurchaseSheetAnswer answer) => AnswerOnce(() => Answered?.Invoke(answer));

    protected override void Dismiss() => Answer(PurchaseSheetAnswer.Cancelled);

    // Taken away without an answer (the scene was cleared): the store reports a cancellation.
    protected override void RaiseUnanswered() => Answered?.Invoke(PurchaseSheetAnswer.Cancelled);

    /// <summary>
    /// Handles Enter while the sheet itself has the keyboard. A focused SheetButton receives its
    /// own keys and passes on only Tab and Escape, so Enter on Cancel does not buy through here.
    /// Escape goes on to the base, which calls Dismiss.
    /// </summary>
    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Enter) Answer(PurchaseSheetAnswer.Bought);
        else base.OnKeyDown(e);
    }

    // The price takes only the room it needs, so the product's title keeps the rest.
    private static float PriceWidth(string priceText) =>
        MathF.Min(WidestPrice, MathF.Ceiling(TextMeasure.Width(priceText, new TextStyle(Theme.FontBodyLarge, Theme.TextPrimary, FontWeight.Bold))) + 2);

    private void BuildHeader()
    {
        var mark = Card.AddChild(new StoreMark());
        mark.SetFrame(Margin, Margin, MarkSize, MarkSize);
        Card.AddChild(new Label("Google Play", "storeName")
        {
            FontSize = Theme.FontTitle,
            Weight = FontWeight.Bold,
            Color = Theme.TextPrimary,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
        }).SetFrame(Margin + MarkSize + Theme.SpaceM, Margin, 200, MarkSize);
        Card.AddChild(SheetText.SandboxBadge()).Row(Margin, MarkSize, Margin);
        Card.AddChild(new Panel("divider") { Background = Theme.Border }).Row(ProductTop - Theme.SpaceM - 4, 1, Margin);
    }

    private void BuildPaymentRow()
    {
        var payment = Card.AddChild(new Panel("payment")
        {
            Background = Theme.InputBackground,
            CornerRadius = Theme.RadiusMedium,
            BorderColor = Theme.Border,
            BorderWidth = 1,
        });
        payment.Row(PaymentTop, PaymentHeight, Margin);
        payment.AddChild(new CardChip()).SetFrame(Theme.SpaceM, (PaymentHeight - 24) / 2, 36, 24);
        payment.AddChild(new Label("Test card, always approves", "paymentMethod")
        {
            FontSize = Theme.FontSmall,
            Weight = FontWeight.SemiBold,
            Color = Theme.TextPrimary,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
            Ellipsis = true,
        }).Stretch(left: Theme.SpaceM + 36 + Theme.SpaceM, right: Theme.SpaceM);
    }

    /// <summary>The store's mark: a play triangle on a disc of its brand colour.</summary>
    private sealed class StoreMark() : Widget("storeMark")
    {
        protected override void OnDraw(SKCanvas canvas, SKRect bounds)
        {
            // A radius of half the width gives a disc only because the frame is square (MarkSize
            // both ways).
            Shapes.Fill(canvas, bounds, bounds.Width / 2, BrandColor);
            // The triangle reaches 7 left and 10 right of cx, so its centre of mass lies about 1.3
            // left of it; the shift of 2 makes it look centred. In a 44 by 44 frame at the origin
            // the corners are (17, 12), (34, 22) and (17, 32). These offsets do not scale with
            // MarkSize.
            var cx = bounds.MidX + 2;
            var cy = bounds.MidY;
            using var builder = new SKPathBuilder();
            builder.MoveTo(new SKPoint(cx - 7, cy - 10));
            builder.LineTo(new SKPoint(cx + 10, cy));
            builder.LineTo(new SKPoint(cx - 7, cy + 10));
            builder.Close();
            using var path = builder.Detach();
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>A small payment-card picture beside the test card's name.</summary>
    private sealed class CardChip() : Widget("cardChip")
    {
        protected override void OnDraw(SKCanvas canvas, SKRect bounds)
        {
            Shapes.Fill(canvas, bounds, 4, Theme.Link);
            Shapes.Fill(canvas, SKRect.Create(bounds.Left + 5, bounds.Top + 7, 8, 6), 1.5f, Theme.Warning);
        }
    }
}
