/*
 * Turns styled spans into positioned lines that can be drawn, hit-tested and queried for carets.
 * Create joins the spans and calls Build, which cuts the text at line breaks, lets Paragraph
 * choose the line ranges and passes each range to AddLine. AddLine clips the shaped text to the
 * range, places the fragments and records caret stops. Ranges inside a paragraph count from its
 * start, while lines and fragments store indexes into Text. The layout owns the glyph blobs that
 * its fragments point to, so drawing has to happen before Dispose.
 */
using System.Text;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// Styled text broken into lines: explicit line breaks, word wrap to a width (a word longer than
/// the width is split between letters), an optional line limit with an ellipsis. Glyphs are shaped
/// once per piece of text and the lines reuse them, so kerning inside a style run is kept.
/// Coordinates are relative to the top-left corner of the block.
/// </summary>
public sealed partial class TextLayout : IDisposable
{
    public const string EllipsisText = "\u2026";

    private readonly List<TextLine> lines = [];
    /// <summary>
    /// Every blob BuildBlob makes is listed here; fragments only borrow them, and Dispose frees
    /// them together.
    /// </summary>
    private readonly List<SKTextBlob> blobs = [];

    private TextLayout(string text, TextLayoutOptions options)
    {
        Text = text;
        Options = options;
    }

    /// <summary>The text laid out (the spans joined, with "\r\n" and "\r" read as line breaks).</summary>
    public string Text { get; }

    public TextLayoutOptions Options { get; }

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line's drawn width.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Some text did not fit in the line limit or the width.</summary>
    public bool IsTruncated { get; private set; }

    public static TextLayout Create(string text, TextStyle style, TextLayoutOptions? options = null) =>
        Create([new TextSpan(text, style)], options);

    public static TextLayout Create(IReadOnlyList<TextSpan> spans, TextLayoutOptions? options = null)
    {
        options ??= TextLayoutOptions.Default;
        // Half-open ranges in the joined text, not in the caller's strings. An empty span gets
        // Start equal to End, so it contains no index.
        var pieces = new List<(int Start, int End, TextSpan Span)>(spans.Count);
        var builder = new StringBuilder();
        foreach (var span in spans)
        {
            // "\r\n" has to go first, or it would turn into two line breaks. "a\r\nb" becomes the
            // three characters "a\nb", so later indexes count the shortened text.
            var normalised = (span.Text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
            pieces.Add((builder.Length, builder.Length + normalised.Length, span));
            builder.Append(normalised);
        }
        var layout = new TextLayout(builder.ToString(), options);
        var fallbackStyle = spans.Count > 0 ? spans[0].Style : new TextStyle(16, SKColors.White);
        layout.Build(pieces, fallbackStyle);
        return layout;
    }

    /// <summary>Draws the block with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    /// <param name="linkColor">Recolours links (by link index); null keeps a fragment's own colour.</param>
    /// <param name="color">Draws everything in this one colour instead.</param>
    public void Draw(SKCanvas canvas, float x, float y, Func<int, SKColor?>? linkColor = null, SKColor? color = null)
    {
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var line in lines)
        {
            var baseline = y + line.Baseline;
            foreach (var fragment in line.Fragments)
            {
                var fill = color ?? fragment.Style.Color;
                // The callback runs only when no overall colour is given and the fragment has a
                // link (index 0 or more). A null answer leaves the fragment's own colour.
                if (color is null && fragment.LinkIndex >= 0 && linkColor?.Invoke(fragment.LinkIndex) is { } recoloured) fill = recoloured;
                paint.Color = fill;
                var left = x + line.X + fragment.X;
                if (fragment.Blob is not null) canvas.DrawText(fragment.Blob, left, baseline, paint);
                // The underline depends on width, not on a blob, so a stretch without glyphs is
                // still underlined. At size 16 it starts 2.08 below the baseline and is 1.12
                // thick; at size 10 the minimum of 1 applies instead of 0.7.
                if (fragment.Style.Underline && fragment.Width > 0)
                {
                    var size = fragment.Style.Size;
                    var thickness = Math.Max(1f, size * 0.07f);
                    var top = baseline + size * 0.13f;
                    canvas.DrawRect(new SKRect(left, top, left + fragment.Width, top + thickness), paint);
                }
            }
        }
    }

    /// <summary>The rectangles covered by one link, one per line piece.</summary>
    public IEnumerable<SKRect> GetLinkRects(int linkIndex)
    {
        // Rectangles take the full line height, not the glyph height. A link cut by a style or
        // direction change gives several on the same line.
        foreach (var line in lines)
            foreach (var fragment in line.Fragments)
                if (fragment.LinkIndex == linkIndex && fragment.Width > 0)
                    yield return new SKRect(line.X + fragment.X, line.Top, line.X + fragment.X + fragment.Width, line.Top + line.Height);
    }

    /// <summary>The link under a point of the block, or -1.</summary>
    public int LinkIndexAt(SKPoint point)
    {
        foreach (var line in lines)
        {
            // The bottom edge is excluded, so a point on the border of two lines belongs to the
            // lower one.
            if (point.Y < line.Top || point.Y >= line.Top + line.Height) continue;
            foreach (var fragment in line.Fragments)
            {
                if (fragment.LinkIndex < 0) continue;
                var left = line.X + fragment.X;
                if (point.X >= left && point.X < left + fragment.Width) return fragment.LinkIndex;
            }
        }
        return -1;
    }

    /// <summary>The line that shows the caret before character <paramref name="index"/>.</summary>
    public TextLine? LineOf(int index)
    {
        // Lines are stored in text order, so the last one starting at or before the index wins. If
        // lines start at 0 and 6, index 6 puts the caret at the start of the second line, not the
        // end of the first. An index past the end gives the last line, a negative one null.
        TextLine? found = null;
        foreach (var line in lines)
            if (line.Start <= index) found = line;
        return found;
    }

    /// <summary>The caret before character <paramref name="index"/>: its x and the top of its line.</summary>
    public SKPoint GetCaretPosition(int index)
    {
        var line = LineOf(index);
        // Without a line the caret goes where an empty line would start: x is 100 for centred text
        // with a MaxWidth of 200.
        return line is null ? new SKPoint(AlignOffset(0), 0) : new SKPoint(line.CaretX(index), line.Top);
    }

    /// <summary>The character boundary nearest to a point of the block.</summary>
    public int GetIndexAt(SKPoint point)
    {
        if (lines.Count == 0) return 0;
        // A point below the block falls to the last line. One above it matches the first line,
        // because only bottom edges are compared.
        var line = lines[^1];
        foreach (var candidate in lines)
        {
            if (point.Y < candidate.Top + candidate.Height)
            {
                line = candidate;
                break;
            }
        }
        return line.IndexAtX(point.X);
    }

    public void Dispose()
    {
        foreach (var blob in blobs) blob.Dispose();
        // Emptying the list makes a second Dispose do nothing. The lines keep their measurements,
        // but their blobs can no longer be drawn.
        blobs.Clear();
    }

    private void Build(List<(int Start, int End, TextSpan Span)> pieces, TextStyle fallbackStyle)
    {
        var top = 0f;
        var paragraphStart = 0;
        var stop = false;
        while (!stop)
        {
            // A break at the very end leaves paragraphStart equal to Text.Length. The search then
            // finds nothing, and one last empty paragraph is handled, so "a\n" has two paragraphs.
            var newline = Text.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? Text.Length : newline;
            var isLast = newline < 0;
            var paragraph = new Paragraph(Text, paragraphStart, paragraphEnd, pieces, StyleAt(pieces, paragraphStart, fallbackStyle));
            foreach (var (a, b) in paragraph.Break(Options))
            {
                // Text remains if this paragraph has characters after b or another paragraph
                // follows, even an empty one.
                var moreFollows = b < paragraph.Length || !isLast;
                // Tested before adding, so with MaxLines at 2 it fires when one line exists and
                // this is the second. When nothing follows, the line is added normally and the
                // text does not count as truncated.
                if (Options.MaxLines > 0 && lines.Count == Options.MaxLines - 1 && moreFollows)
                {
                    IsTruncated = true;
                    AddLine(paragraph, a, b, ref top, Options.Ellipsis);
                    stop = true;
                    break;
                }
                // The 0.01 margin keeps float rounding from marking a line that just fits. An
                // infinite MaxWidth never makes a line too wide.
                var tooWide = paragraph.VisibleWidth(a, b) > Options.MaxWidth + 0.01f;
                if (tooWide && !Options.Wrap) IsTruncated = true;
                AddLine(paragraph, a, b, ref top, tooWide && !Options.Wrap && Options.Ellipsis);
            }
            if (isLast) break;
            paragraphStart = newline + 1;
        }
        Height = top;
        // Max throws on an empty sequence, hence the check.
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    /// <summary>
    /// The range a to b counts from the paragraph's start. top enters as this line's upper edge and
    /// leaves as the next one's.
    /// </summary>
    private void AddLine(Paragraph paragraph, int a, int b, ref float top, bool ellipsis)
    {
        var visibleEnd = paragraph.TrimEnd(a, b);
        TextFragment? ellipsisFragment = null;
        if (ellipsis)
        {
            // The ellipsis takes the style of the last visible character; Math.Max keeps the index
            // from falling before a on an empty line.
            var style = paragraph.StyleAt(Math.Max(a, visibleEnd - 1));
            var shapedEllipsis = TextShaper.Shape(EllipsisText, style.Typeface, style.Size);
            var room = Options.MaxWidth - shapedEllipsis.Width;
            // Steps back until the cut is on a character boundary and the text before it fits
            // beside the ellipsis. With MaxWidth 100 and an ellipsis 12 wide, 88 remains. If even
            // the ellipsis does not fit, cut reaches a and only the ellipsis is shown.
            var cut = visibleEnd;
            while (cut > a && (!paragraph.IsBoundary(cut) || paragraph.VisibleWidth(a, cut) > room)) cut--;
            // Trimmed again, because the cut may fall just after a space and the ellipsis should
            // touch the word.
            visibleEnd = paragraph.TrimEnd(a, cut);
            var blob = BuildBlob(shapedEllipsis, 0, shapedEllipsis.Glyphs.Length, 0, style);
            // An empty character range and link index -1 keep the ellipsis out of link
            // hit-testing.
            ellipsisFragment = new TextFragment(style, -1, paragraph.X(visibleEnd) - paragraph.X(a), shapedEllipsis.Width,
                paragraph.Start + visibleEnd, paragraph.Start + visibleEnd, blob, true);
        }

        // Levels is null when the paragraph needs no direction handling; the loop below then emits
        // pieces in text order. Otherwise VisualFragments does all the work and that loop gets an
        // empty list.
        var fragments = paragraph.Levels is null ? [] : VisualFragments(paragraph, a, visibleEnd);
        foreach (var piece in paragraph.Levels is null ? paragraph.Pieces : [])
        {
            var s = Math.Max(a, piece.Start);
            var t = Math.Min(visibleEnd, piece.End);
            if (s >= t) continue;
            var shaped = piece.Shaped;
            var localStart = s - piece.Start;
            var localEnd = t - piece.Start;
            var first = -1;
            var count = 0;
            for (var g = 0; g < shaped.Clusters.Length; g++)
            {
                var cluster = shaped.Clusters[g];
                if (cluster < localStart || cluster >= localEnd) continue;
                if (first < 0) first = g;
                count = g - first + 1;
            }
            // Subtracting the caret x at localStart makes the blob start at 0, since Draw adds the
            // fragment's x itself. Without a glyph in the range the blob is null, but the fragment
            // still keeps its width.
            var blob = first < 0 ? null : BuildBlob(shaped, first, count, shaped.CaretX[localStart], piece.Span.Style);
            fragments.Add(new TextFragment(piece.Span.Style, piece.Span.LinkIndex, paragraph.X(s) - paragraph.X(a),
                shaped.CaretX[localEnd] - shaped.CaretX[localStart], paragraph.Start + s, paragraph.Start + t, blob, false));
        }
        // Has to come last: the line width below is read from the final fragment's right edge.
        if (ellipsisFragment is not null) fragments.Add(ellipsisFragment);

        var maxStyle = paragraph.BaseStyle;
        var sized = false;
        foreach (var fragment in fragments)
        {
            // The first fragment replaces the base style even when it is smaller, so the base
            // style sets the height only of a line without fragments. After that the largest size
            // wins.
            if (!sized || fragment.Style.Size > maxStyle.Size) maxStyle = fragment.Style;
            sized = true;
        }
        using var font = new SKFont(maxStyle.Typeface, maxStyle.Size);
        var metrics = font.Metrics;
        var contentHeight = metrics.Descent - metrics.Ascent;
        var height = Math.Max(maxStyle.Size * Options.LineSpacing, contentHeight);
        // Ascent is negative in Skia, so subtracting it moves down. With size 16, spacing 1.25,
        // ascent -15 and descent 4, content is 19, height 20 and the baseline lies 15.5 below top.
        var baseline = top + (height - contentHeight) / 2 - metrics.Ascent;

        var width = fragments.Count == 0 ? 0 : fragments[^1].X + fragments[^1].Width;
        // One stop before each character plus one at the end, trailing spaces included, so the
        // caret can move through spaces that are not drawn. Values count from the line's left
        // edge; TextLine adds its X.
        var caretX = new float[b - a + 1];
        var boundary = new bool[b - a + 1];
        for (var i = 0; i <= b - a; i++)
        {
            caretX[i] = paragraph.X(a + i) - paragraph.X(a);
            boundary[i] = paragraph.IsBoundary(a + i);
        }
        var text = Text[(paragraph.Start + a)..(paragraph.Start + visibleEnd)] + (ellipsis ? EllipsisText : "");
        lines.Add(new TextLine(paragraph.Start + a, paragraph.Start + b, paragraph.Start + visibleEnd, text, AlignOffset(width),
            top, height, baseline, width, fragments, caretX, boundary, ellipsis));
        top += height;
    }

    /// <summary>The fragments of characters [<paramref name="a"/>, <paramref name="visibleEnd"/>) of a
    /// paragraph with right-to-left text, left to right as drawn: cut at every change of style, of
    /// shaped run and of level, and the pieces put in visual order.</summary>
    private List<TextFragment> VisualFragments(Paragraph paragraph, int a, int visibleEnd)
    {
        var levels = paragraph.Levels!;
        var pieces = new List<(Piece Piece, ShapedRun Run, int Start, int End, byte Level)>();
        foreach (var piece in paragraph.Pieces)
        {
            foreach (var run in piece.Shaped.Runs)
            {
                var s = Math.Max(a, piece.Start + run.Start);
                var t = Math.Min(visibleEnd, piece.Start + run.End);
                var from = s;
                // Runs up to and including t so the last stretch is emitted too. Levels 0 0 1 1
                // give two pieces, and an empty overlap gives none.
                for (var i = s + 1; i <= t; i++)
                {
                    if (i < t && levels[i] == levels[from]) continue;
                    pieces.Add((piece, run, from, i, levels[from]));
                    from = i;
                }
            }
        }

        var fragments = new List<TextFragment>(pieces.Count);
        var x = 0f;
        // x grows in drawing order, which leaves the rightmost fragment last, as AddLine needs for
        // the width.
        foreach (var index in BidiLevels.VisualOrder(pieces.Select(p => p.Level).ToArray()))
        {
            var (piece, run, s, t, _) = pieces[index];
            var shaped = piece.Shaped;
            var localStart = s - piece.Start;
            var localEnd = t - piece.Start;
            var first = -1;
            var last = -1;
            // Glyphs of a right-to-left run can have falling cluster numbers, so the range is
            // found by testing each glyph, not by stopping at the first one past the end.
            for (var g = 0; g < shaped.Clusters.Length; g++)
            {
                var cluster = shaped.Clusters[g];
                if (cluster < localStart || cluster >= localEnd) continue;
                if (first < 0) first = g;
                last = g;
            }
            var left = shaped.VisualLeft(run, localStart, localEnd);
            var blob = first < 0 ? null : BuildBlob(shaped, first, last - first + 1, left, piece.Span.Style);
            var width = shaped.CaretX[localEnd] - shaped.CaretX[localStart];
            fragments.Add(new TextFragment(piece.Span.Style, piece.Span.LinkIndex, x, width, paragraph.Start + s, paragraph.Start + t, blob, false));
            x += width;
        }
        return fragments;
    }

    private float AlignOffset(float lineWidth)
    {
        // An infinite width has no centre or right edge to align to. With a finite one the offset
        // turns negative when the line is wider than MaxWidth.
        if (Options.Align == TextAlign.Left || float.IsInfinity(Options.MaxWidth)) return 0;
        var room = Options.MaxWidth - lineWidth;
        return Options.Align == TextAlign.Center ? room / 2 : room;
    }

    private SKTextBlob? BuildBlob(ShapedText shaped, int first, int count, float originX, TextStyle style)
    {
        if (count <= 0) return null;
        using var builder = new SKTextBlobBuilder();
        var runStart = first;
        // Goes one step past the last glyph to flush the final run; the bound is tested first, so
        // that step reads no typeface. Faces A A B give two runs, since a run holds a single font.
        for (var g = first; g <= first + count; g++)
        {
            if (g < first + count && ReferenceEquals(shaped.Typefaces[g], shaped.Typefaces[runStart])) continue;
            using var font = CreateFont(shaped.Typefaces[runStart], shaped.Size, style.Italic);
            var positions = new SKPoint[g - runStart];
            for (var k = 0; k < positions.Length; k++)
            {
                var p = shaped.Positions[runStart + k];
                positions[k] = new SKPoint(p.X - originX, p.Y);
            }
            builder.AddPositionedRun(shaped.Glyphs.AsSpan(runStart, g - runStart), font, positions);
            runStart = g;
        }
        var blob = builder.Build();
        if (blob is not null) blobs.Add(blob);
        return blob;
    }

    /// <summary>A font set up for screen text: anti-aliased, subpixel positioned, lightly hinted.</summary>
    internal static SKFont CreateFont(SKTypeface typeface, float size, bool italic = false) => new(typeface, size)
    {
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        LinearMetrics = true,
        SkewX = italic ? -0.2f : 0,
    };

    private static TextStyle StyleAt(List<(int Start, int End, TextSpan Span)> pieces, int index, TextStyle fallback)
    {
        foreach (var piece in pieces)
            if (index >= piece.Start && index < piece.End) return piece.Span.Style;
        // Reached when the index is the end of the text, as for the empty line after a final
        // break: the last span's style carries on. The first span starts at 0, so the fallback is
        // left for a layout without spans.
        for (var i = pieces.Count - 1; i >= 0; i--)
            if (pieces[i].Start <= index) return pieces[i].Span.Style;
        return fallback;
    }
}
