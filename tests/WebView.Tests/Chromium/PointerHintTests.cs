/*
 * Follows a hint, made of a cursor shape and a title, from the page's report to what the widget
 * shows. The browser tests move the pointer over rows of the /pointer page, wait for the view's
 * PointerHint to change, then look at the hint itself or at the host's cursor and the widget's
 * tooltip. The remaining tests call PointerHintText directly, with no browser, to pin how it reads
 * cursor values, tidies titles and bounds a report.
 */
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;
using WebView.Pointer;
using WebView.Surface;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>The page's cursor and tooltips, which headless Chromium does not show, drawn natively.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PointerHintTests(TestPages pages)
{
    /// <summary>
    /// What the row at y 350 reports. It differs from every entry in Rows, so leaving it is always
    /// a visible change.
    /// </summary>
    private static readonly PagePointerHint Probe = new(SystemCursor.Move, "Drag the player");

    /// <summary>
    /// Rows lie 100 apart and the pointer goes to the middle of each; 350 is left out because it is
    /// the probe. The long title is cut at 200 characters, "A Bevil" being 7 and the x's 193, and
    /// then gets an ellipsis.
    /// </summary>
    public static TheoryData<float, SystemCursor, string> Rows => new()
    {
        { 50, SystemCursor.Pointer, "" },
        { 150, SystemCursor.Text, "" },
        { 250, SystemCursor.Text, "" },
        { 450, SystemCursor.EwResize, "" },
        { 550, SystemCursor.Default, "A Bevil" + new string('x', 193) + "…" },
        { 650, SystemCursor.Default, "" },
        { 750, SystemCursor.Default, "" },
        { 850, SystemCursor.None, "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_page_reports_the_cursor_and_title_under_the_pointer(float y, SystemCursor cursor, string title)
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/pointer");
        // First over a known row, so the report for the row under test is a change to wait for.
        b.Host.MovePointer(270, 350);
        b.WaitFor(() => b.View.PointerHint == Probe, "the probe row's report");

        b.Host.MovePointer(270, y);

        // Waits for any change and not for the expected hint, so a wrong report fails below with
        // both values shown instead of timing out.
        b.WaitFor(() => b.View.PointerHint != Probe, "the report for the row at " + y);
        Assert.Equal(new PagePointerHint(cursor, title), b.View.PointerHint);
    }

    [Fact]
    public void The_widget_shows_the_cursor_at_once_and_the_title_after_the_pointer_rests_until_a_press()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/pointer");
        b.Host.MovePointer(270, 350);
        b.WaitFor(() => b.View.PointerHint == Probe, "the report");
        b.Host.Step();

        Assert.Equal(SystemCursor.Move, b.Host.Cursor);
        Assert.Null(b.Widget.ShownTooltip);

        // Just past the hover delay; the check before it showed that no tooltip appears at once.
        b.Host.StepFor(PointerHintPresenter.HoverDelayMs + 50);
        Assert.Equal("Drag the player", b.Widget.ShownTooltip);
        using var picture = Screenshot(b);
        var box = b.Widget.TooltipBounds;
        Assert.True(box.Left > 270 && box.Top > 350, $"the tooltip is below right of the pointer: {box}");
        // Four pixels in from the left edge, to sample the box's background and not its text.
        Assert.Equal(Theme.SurfaceRaised, picture.GetPixel((int)box.Left + 4, (int)box.MidY));

        b.Host.Click(270, 350);
        b.Host.Step();
        Assert.Null(b.Widget.ShownTooltip);

        // The cursor belongs to the host, so it must go back to the default when the widget that
        // set it goes away.
        b.Widget.Destroy();
        b.Host.Step();
        Assert.Equal(SystemCursor.Default, b.Host.Cursor);
    }

    /// <summary>
    /// The value is a CSS cursor list: the image entry is passed over and "grab" after it is used.
    /// Names are matched without regard to case, and anything unknown, prefixed or empty gives the
    /// default shape.
    /// </summary>
    [Theory]
    [InlineData("pointer", SystemCursor.Pointer)]
    [InlineData("url(\"data:image/png;base64,AAAA\") 2 2, grab", SystemCursor.Grab)]
    [InlineData("-webkit-zoom-in", SystemCursor.Default)]
    [InlineData("javascript:alert(1)", SystemCursor.Default)]
    [InlineData("", SystemCursor.Default)]
    [InlineData("NS-RESIZE", SystemCursor.NsResize)]
    public void Only_known_cursor_names_give_a_shape(string css, SystemCursor expected) =>
        Assert.Equal(expected, PointerHintText.Cursor(css));

    /// <summary>
    /// Line breaks are kept but only the first four lines survive; runs of spaces and tabs shrink
    /// to one space, and blank lines at either end are dropped.
    /// </summary>
    [Theory]
    [InlineData("Line one\nLine two", "Line one\nLine two")]
    [InlineData("a\nb\nc\nd\ne\nf", "a\nb\nc\nd")]
    [InlineData("  spaced \t out  ", "spaced out")]
    [InlineData("\n\nafter blank lines\n\n", "after blank lines")]
    public void A_title_becomes_a_few_clean_lines(string title, string expected) =>
        Assert.Equal(expected, PointerHintText.Title(title));

    [Fact]
    public void A_report_longer_than_the_bound_is_no_report()
    {
        // The report is the cursor name, a line break and the title. With the eight characters of
        // "pointer" and its break in front, this one is eight over the bound, and it is refused
        // whole, not cut.
        Assert.Null(PointerHintText.Parse("pointer\n" + new string('x', PointerHintText.MaxReportChars)));
        Assert.Equal(new PagePointerHint(SystemCursor.Pointer, "Shop"), PointerHintText.Parse("pointer\nShop"));
    }

    /// <summary>
    /// Goes through a uniquely named temporary file, deleted once decoded. The caller owns the
    /// bitmap and disposes it.
    /// </summary>
    private static SKBitmap Screenshot(BrowserHarness b)
    {
        var path = Path.Combine(Path.GetTempPath(), "webview-tests", Guid.NewGuid().ToString("N") + ".png");
        b.Host.SaveScreenshot(path);
        var bitmap = SKBitmap.Decode(path);
        File.Delete(path);
        return bitmap;
    }
}
