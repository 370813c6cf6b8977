/*
 * Shows a star rating card and reports one number when it ends. The constructor builds the card
 * and its widgets; after that the state is two numbers, the chosen rating and the star under the
 * pointer. Rate and Hover each change one of them and call Refresh, which brings stars, caption
 * and Submit into line. The buttons, Enter and Dismiss end in Close, which raises Closed through
 * AnswerOnce.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>
/// The store's review sheet: the app's mark and name, five stars that light up under the pointer
/// and keep the one chosen, Submit (once a star is chosen) and Not now. Left/Right choose stars,
/// Enter submits, Escape or a press outside the card is "Not now". It closes once, with the stars
/// given or 0.
/// </summary>
public sealed class ReviewSheet : CardSheet
{
    public const int StarCount = 5;
    private const float WidestCard = 400;

    private readonly float cardWidth;
    private const float CardHeight = 300;
    private const float MarkSize = 44;
    private const float StarSize = 44;
    private const float StarGap = 10;

    private static readonly SKColor appGreen = new(0x2E, 0xD4, 0x7A);

    private readonly List<StarButton> stars = [];
    private int rating;
    private int hovered;

    /// <summary>
    /// Without a host the card takes its widest size, since there is no canvas to fit.
    /// </summary>
    public ReviewSheet(string appName, GameHost? host = null) : base("reviewSheet")
    {
        cardWidth = FitCardWidth(host, WidestCard);
        AddCard("reviewCard");
        Card.Center(cardWidth, CardHeight);
        var mark = Card.AddChild(new Panel("appMark") { Background = appGreen, CornerRadius = Theme.RadiusMedium });
        mark.SetFrame(Theme.SpaceXL, Theme.SpaceXL, MarkSize, MarkSize);
        // An empty name gets "?", because taking its first character would throw.
        mark.AddChild(new Label(appName.Length > 0 ? appName[..1].ToUpperInvariant() : "?", "markLetter")
        {
            FontSize = Theme.FontTitle,
            Weight = FontWeight.Bold,
            Color = Theme.OnPrimary,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
        }).Stretch();
        var textLeft = Theme.SpaceXL + MarkSize + Theme.SpaceM;
        Card.AddChild(SheetText.Title("Rate " + appName)).Stretch(textLeft, Theme.SpaceXL - 2, 96, CardHeight - Theme.SpaceXL - 28);
        Card.AddChild(SheetText.Subtitle("Tell others what you think of this app")).Stretch(textLeft, Theme.SpaceXL + 28, Theme.SpaceXL, CardHeight - Theme.SpaceXL - 48);
        Card.AddChild(SheetText.SandboxBadge(VerticalAlign.Top)).Row(Theme.SpaceXL, 20, Theme.SpaceXL);
        // Five stars of 44 and four gaps of 10 make 260.
        var rowWidth = StarCount * StarSize + (StarCount - 1) * StarGap;
        for (var i = 0; i < StarCount; i++)
        {
            var star = Card.AddChild(new StarButton(i + 1));
            // Offsets are from the card's middle to each star's centre: -130 + 22 = -108 for the
            // first, then steps of 54, so the third sits at 0 and the last at 108.
            star.Center(StarSize, StarSize, 0.5f, 0, -rowWidth / 2 + StarSize / 2 + i * (StarSize + StarGap), 132);
            star.Clicked += () => Rate(star.Value);
            star.HoverChanged += (s, over) => Hover(over ? s.Value : 0);
            stars.Add(star);
        }
        Caption = Card.AddChild(new Label("", "ratingCaption")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            Wrap = false,
        });
        Caption.Row(166, 20, Theme.SpaceXL);
        NotNow = Card.AddChild(new Button("Not now", ButtonStyle.Ghost, "notNow"));
        // Each button stops half of SpaceS short of the middle, which leaves a gap of SpaceS
        // between them.
        NotNow.Stretch(Theme.SpaceXL, CardHeight - Theme.SpaceXL - Theme.ButtonHeight, cardWidth / 2 + Theme.SpaceS / 2, Theme.SpaceXL);
        NotNow.Clicked += () => Close(0);
        Submit = Card.AddChild(new Button("Submit", ButtonStyle.Primary, "submit") { Interactable = false });
        Submit.Stretch(cardWidth / 2 + Theme.SpaceS / 2, CardHeight - Theme.SpaceXL - Theme.ButtonHeight, Theme.SpaceXL, Theme.SpaceXL);
        // The rating is read at the click, not when the handler is attached.
        Submit.Clicked += () => Close(rating);
        // Must come after the stars, Caption and Submit exist, as it writes to them.
        Refresh();
    }

    public Button Submit { get; }

    public Button NotNow { get; }

    public Label Caption { get; }

    /// <summary>The stars chosen so far (0: none).</summary>
    public int Rating => rating;

    /// <summary>The stars lit now: those under the pointer, else the chosen ones.</summary>
    public int LitStars => hovered > 0 ? hovered : rating;

    /// <summary>The stars submitted, or 0 for "Not now".</summary>
    public event Action<int>? Closed;

    public static ReviewSheet Show(GameHost host, string appName) => ShowOn(host, () => new ReviewSheet(appName, host));

    /// <summary>
    /// The index counts from 0, so index 0 is the star worth 1.
    /// </summary>
    public SKRect StarBounds(int index) => stars[index].Bounds;

    /// <summary>
    /// Clamping means a rating, once given, can't go back to 0. The parameter hides the field of
    /// the same name.
    /// </summary>
    public void Rate(int stars)
    {
        rating = Math.Clamp(stars, 1, StarCount);
        Refresh();
    }

    public void Close(int stars) => AnswerOnce(() => Closed?.Invoke(stars));

    protected override void Dismiss() => Close(0);

    /// <summary>
    /// A sheet removed without an answer still reports 0; otherwise ReviewSandbox's launch task
    /// would never complete and its OpenSheet would stay set.
    /// </summary>
    protected override void RaiseUnanswered() => Closed?.Invoke(0);

    protected override void OnKeyDown(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.Left:
                // Left stops at 1 and does nothing while no star is chosen.
                if (rating > 1) Rate(rating - 1);
                break;
            case Key.Right:
                // Right goes from 0 to 1; at 5 it asks for 6, which Rate clamps back to 5.
                Rate(rating + 1);
                break;
            case Key.Enter:
                // Same condition that enables Submit.
                if (rating > 0) Close(rating);
                break;
            default:
                base.OnKeyDown(e);
                break;
        }
    }

    private void Hover(int stars)
    {
        hovered = stars;
        Refresh();
    }

    /// <summary>
    /// Stars and caption follow the pointer, Submit only the chosen rating: hovering the fourth
    /// star with none chosen lights four and reads "Liked it", yet Submit stays disabled.
    /// </summary>
    private void Refresh()
    {
        var lit = LitStars;
        foreach (var star in stars) star.Lit = star.Value <= lit;
        Submit.Interactable = rating > 0;
        Caption.Text = lit switch
        {
            1 => "Hated it",
            2 => "Disliked it",
            3 => "It's OK",
            4 => "Liked it",
            5 => "Loved it",
            _ => "Tap a star to rate",
        };
    }
}
