/*
 * Checks rich text from markup to mouse. RichTextMarkup.Parse turns tags into runs with flags and
 * a list of link ids, which Describe flattens into one string for comparison. The label tests then
 * find a link on screen with GetLinkRects, whose index follows the order of links in the markup,
 * and send pointer input there. A Step must come before the rectangles are read, as it lays out
 * the label.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Holds "=" and "&amp;" on purpose: an unquoted address must be read up to the closing
    /// bracket.
    /// </summary>
    private const string Terms = "https://example.com/terms?lang=en&v=2";
    private const string Privacy = "https://example.com/privacy";

    // Markup -> the plain text, and the runs as text[flags] joined by " | ", where flags are
    // b (bold), i, u, #RRGGBB, s:Name (style) and L<n>:id (link).
    public static TheoryData<string, string, string> Markups => new()
    {
        { "plain", "plain", "plain[]" },
        // The start-up screen's form: an unquoted address and the "Link" style.
        { $"Read the <link={Terms}><style=\"Link\">terms</style></link>.", "Read the terms.",
            $"Read the [] | terms[s:Link L0:{Terms}] | .[]" },
        // The translation lookup's form: a quoted address and an underline.
        { $"See <link=\"{Privacy}\"><u>privacy</u></link>", "See privacy", $"See [] | privacy[u L0:{Privacy}]" },
        { "<b>Bold <i>both</i></b> <color=#FF8800>orange</color>", "Bold both orange",
            "Bold [b] | both[b i] |  [] | orange[#FF8800]" },
        { "<COLOR=#0f0>green</COLOR>", "green", "green[#00FF00]" },
        { "one<br>two<br/>three\nfour", "one\ntwo\nthree\nfour", "one\ntwo\nthree\nfour[]" },
        { "a < b and <unknown>tags</unknown> stay", "a < b and <unknown>tags</unknown> stay", "a < b and <unknown>tags</unknown> stay[]" },
        { "<color=oops>text</color>", "<color=oops>text", "<color=oops>text[]" },
        { "</b>stray close", "stray close", "stray close[]" },
        { "<link=a>x</link><link=a>y</link>", "xy", "x[L0:a] | y[L1:a]" },
    };

    /// <summary>
    /// The last cases fix how bad markup is treated. An unknown tag stays as text, and so does a
    /// colour that cannot be read, though its closing tag vanishes; a stray closing tag is dropped.
    /// Two links with the same id stay separate, as L0 and L1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markups))]
    public void Markup_parses_into_styled_runs(string markup, string plain, string runs)
    {
        var document = RichTextMarkup.Parse(markup);

        Assert.Equal(plain, document.PlainText);
        Assert.Equal(runs, string.Join(" | ", document.Runs.Select(r => Describe(r, document))));
    }

    [Fact]
    public void A_click_on_a_link_raises_its_id_and_a_click_elsewhere_does_not()
    {
        using var ui = new UiFixture();
        var label = ui.Add(new RichTextLabel($"I accept the <link={Terms}><style=\"Link\">terms</style></link> and the <link=\"{Privacy}\"><u>privacy policy</u></link> today."));
        label.SetFrame(40, 200, 460, 120);
        var clicked = new List<string>();
        label.LinkClicked += clicked.Add;
        ui.Step();

        // Single also asserts that this one word is not split over lines. The two-word link may
        // wrap and have several rectangles, so its first is taken.
        var terms = label.GetLinkRects(0).Single();
        var privacy = label.GetLinkRects(1)[0];
        ui.Host.Click(terms.MidX, terms.MidY);
        ui.Host.Click(privacy.MidX, privacy.MidY);
        // Lands on the "I" that starts the same line, which is plain text and must raise nothing.
        ui.Host.Click(label.Bounds.Left + 3, terms.MidY);
        ui.Step();

        Assert.Equal([Terms, Privacy], clicked);
        Assert.True(label.Links[0].IsVisited);
    }

    [Fact]
    public void A_link_pressed_and_released_elsewhere_opens_nothing()
    {
        using var ui = new UiFixture();
        var label = ui.Add(new RichTextLabel($"<link={Terms}>terms</link> of play"));
        label.SetFrame(40, 200, 460, 60);
        var clicked = new List<string>();
        label.LinkClicked += clicked.Add;
        ui.Step();

        var rect = label.GetLinkRects(0).Single();
        ui.Press(rect.MidX, rect.MidY);
        // The release falls 80 units past the link's right edge, so press and release do not meet
        // on the link.
        ui.Move(rect.Right + 80, rect.MidY);
        ui.Release(rect.Right + 80, rect.MidY);
        ui.Step();

        Assert.Empty(clicked);
    }

    [Fact]
    public void The_hovered_link_is_marked_and_drawn_in_the_hover_colour()
    {
        using var ui = new UiFixture();
        var label = ui.Add(new RichTextLabel($"<link={Terms}>TERMS</link> apply"));
        // Pure red stands apart from the label's other colours, so hovering can be detected by
        // counting pixels.
        label.LinkColors = new LinkColors(Hover: new SKColor(255, 0, 0));
        // Large letters have solid strokes; in small ones smoothed edges would leave few pixels
        // red enough to count.
        label.FontSize = 40;
        label.SetFrame(40, 200, 460, 80);
        ui.Step();
        var rect = label.GetLinkRects(0).Single();
        var hovered = new List<RichTextLink?>();
        label.HoveredLinkChanged += hovered.Add;

        ui.Move(rect.MidX, rect.MidY);
        ui.Step();
        Assert.Same(label.Links[0], label.HoveredLink);
        Assert.True(label.Links[0].IsHovered);
        // Counted while the pointer is on the link but asserted further down, after it has left.
        var drawn = RedPixels(ui, rect);

        ui.Move(rect.Right + 100, rect.MidY + 100);
        ui.Step();
        Assert.Null(label.HoveredLink);
        // One event on entering, and one with null on leaving.
        Assert.Equal([label.Links[0], null], hovered);
        Assert.True(drawn > 20, $"only {drawn} red pixels while hovered");
        Assert.Equal(0, RedPixels(ui, rect));
    }

    [Fact]
    public void Presses_on_plain_text_go_through_to_what_is_beneath()
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("Under"));
        button.SetFrame(40, 200, 460, 60);
        // Added after the button with the same frame, so the label is on top of it.
        var label = ui.Add(new RichTextLabel("plain words and a <link=x>link</link>"));
        label.SetFrame(40, 200, 460, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        // Aims at the first word, at the height of the link, so the point is on text but not on
        // the link.
        ui.Host.Click(label.Bounds.Left + 5, label.GetLinkRects(0).Single().MidY);
        ui.Step();

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Draws the scene again into a bitmap of its own and counts nearly pure red pixels inside the
    /// rectangle. Coordinates are cut to whole pixels, and the right and bottom edges are left out.
    /// </summary>
    private static int RedPixels(UiFixture ui, SKRect rect)
    {
        using var bitmap = new SKBitmap(ui.Host.CanvasSize.Width, ui.Host.CanvasSize.Height);
        using (var canvas = new SKCanvas(bitmap)) ui.Host.DrawScene(canvas);
        var count = 0;
        for (var y = (int)rect.Top; y < (int)rect.Bottom; y++)
            for (var x = (int)rect.Left; x < (int)rect.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Red > 200 && p.Green < 60 && p.Blue < 60) count++;
            }
        return count;
    }

    /// <summary>
    /// Flags come in a fixed order: b, i, u, colour, styles, link. The expected strings depend on
    /// it: an underlined first link gives "privacy[u L0:...]", and a run without flags ends in
    /// "[]".
    /// </summary>
    private static string Describe(RichTextRun run, RichTextDocument document)
    {
        var flags = new List<string>();
        if (run.Bold) flags.Add("b");
        if (run.Italic) flags.Add("i");
        if (run.Underline) flags.Add("u");
        if (run.Color is { } c) flags.Add($"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}");
        flags.AddRange(run.Styles.Select(s => "s:" + s));
        // A negative index means that the run is outside a link, so it must not be used to look up
        // an id.
        if (run.LinkIndex >= 0) flags.Add($"L{run.LinkIndex}:{document.LinkIds[run.LinkIndex]}");
        return $"{run.Text}[{string.Join(" ", flags)}]";
    }
}
