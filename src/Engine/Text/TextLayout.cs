using System.Text;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// Styled text broken into lines: explicit line breaks, word wrap to a width (a word longer than
/// the width is split between letters), an optional line limit with an ellipsis. Glyphs are shaped
/// once per piece of text and the lines reuse them, so kerning inside a style run is kept.
/// Coordinates are relative to the top-left corner of the block.
/// </summary>
public sealed class TextLayout : IDisposable
{
    public const string EllipsisText = "\u2026";

    private readonly List<TextLine> lines = [];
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
        var pieces = new List<(int Start, int End, TextSpan Span)>(spans.Count);
        var builder = new StringBuilder();
        foreach (var span in spans)
        {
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
                if (color is null && fragment.LinkIndex >= 0 && linkColor?.Invoke(fragment.LinkIndex) is { } recoloured) fill = recoloured;
                paint.Color = fill;
                var left = x + line.X + fragment.X;
                if (fragment.Blob is not null) canvas.DrawText(fragment.Blob, left, baseline, paint);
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
        TextLine? found = null;
        foreach (var line in lines)
            if (line.Start <= index) found = line;
        return found;
    }

    /// <summary>The caret before character <paramref name="index"/>: its x and the top of its line.</summary>
    public SKPoint GetCaretPosition(int index)
    {
        var line = LineOf(index);
        return line is null ? new SKPoint(AlignOffset(0), 0) : new SKPoint(line.CaretX(index), line.Top);
    }

    /// <summary>The character boundary nearest to a point of the block.</summary>
    public int GetIndexAt(SKPoint point)
    {
        if (lines.Count == 0) return 0;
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
        blobs.Clear();
    }

    private void Build(List<(int Start, int End, TextSpan Span)> pieces, TextStyle fallbackStyle)
    {
        var top = 0f;
        var paragraphStart = 0;
        var stop = false;
        while (!stop)
        {
            var newline = Text.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? Text.Length : newline;
            var isLast = newline < 0;
            var paragraph = new Paragraph(Text, paragraphStart, paragraphEnd, pieces, StyleAt(pieces, paragraphStart, fallbackStyle));
            foreach (var (a, b) in paragraph.Break(Options))
            {
                var moreFollows = b < paragraph.Length || !isLast;
                if (Options.MaxLines > 0 && lines.Count == Options.MaxLines - 1 && moreFollows)
                {
                    IsTruncated = true;
                    AddLine(paragraph, a, b, ref top, Options.Ellipsis);
                    stop = true;
                    break;
                }
                var tooWide = paragraph.VisibleWidth(a, b) > Options.MaxWidth + 0.01f;
                if (tooWide && !Options.Wrap) IsTruncated = true;
                AddLine(paragraph, a, b, ref top, tooWide && !Options.Wrap && Options.Ellipsis);
            }
            if (isLast) break;
            paragraphStart = newline + 1;
        }
        Height = top;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    private void AddLine(Paragraph paragraph, int a, int b, ref float top, bool ellipsis)
    {
        var visibleEnd = paragraph.TrimEnd(a, b);
        TextFragment? ellipsisFragment = null;
        if (ellipsis)
        {
            var style = paragraph.StyleAt(Math.Max(a, visibleEnd - 1));
            var shapedEllipsis = TextShaper.Shape(EllipsisText, style.Typeface, style.Size);
            var room = Options.MaxWidth - shapedEllipsis.Width;
            var cut = visibleEnd;
            while (cut > a && (!paragraph.IsBoundary(cut) || paragraph.VisibleWidth(a, cut) > room)) cut--;
            visibleEnd = paragraph.TrimEnd(a, cut);
            var blob = BuildBlob(shapedEllipsis, 0, shapedEllipsis.Glyphs.Length, 0, style);
            ellipsisFragment = new TextFragment(style, -1, paragraph.X(visibleEnd) - paragraph.X(a), shapedEllipsis.Width,
                paragraph.Start + visibleEnd, paragraph.Start + visibleEnd, blob, true);
        }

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
            var blob = first < 0 ? null : BuildBlob(shaped, first, count, shaped.CaretX[localStart], piece.Span.Style);
            fragments.Add(new TextFragment(piece.Span.Style, piece.Span.LinkIndex, paragraph.X(s) - paragraph.X(a),
                shaped.CaretX[localEnd] - shaped.CaretX[localStart], paragraph.Start + s, paragraph.Start + t, blob, false));
        }
        if (ellipsisFragment is not null) fragments.Add(ellipsisFragment);

        var maxStyle = paragraph.BaseStyle;
        var sized = false;
        foreach (var fragment in fragments)
        {
            if (!sized || fragment.Style.Size > maxStyle.Size) maxStyle = fragment.Style;
            sized = true;
        }
        using var font = new SKFont(maxStyle.Typeface, maxStyle.Size);
        var metrics = font.Metrics;
        var contentHeight = metrics.Descent - metrics.Ascent;
        var height = Math.Max(maxStyle.Size * Options.LineSpacing, contentHeight);
        var baseline = top + (height - contentHeight) / 2 - metrics.Ascent;

        var width = fragments.Count == 0 ? 0 : fragments[^1].X + fragments[^1].Width;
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
        foreach (var index in BidiLevels.VisualOrder(pieces.Select(p => p.Level).ToArray()))
        {
            var (piece, run, s, t, _) = pieces[index];
            var shaped = piece.Shaped;
            var localStart = s - piece.Start;
            var localEnd = t - piece.Start;
            var first = -1;
            var last = -1;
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
        if (Options.Align == TextAlign.Left || float.IsInfinity(Options.MaxWidth)) return 0;
        var room = Options.MaxWidth - lineWidth;
        return Options.Align == TextAlign.Center ? room / 2 : room;
    }

    private SKTextBlob? BuildBlob(ShapedText shaped, int first, int count, float originX, TextStyle style)
    {
        if (count <= 0) return null;
        using var builder = new SKTextBlobBuilder();
        var runStart = first;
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
        for (var i = pieces.Count - 1; i >= 0; i--)
            if (pieces[i].Start <= index) return pieces[i].Span.Style;
        return fallback;
    }

    /// <summary>One paragraph (text between line breaks) with the x of every character boundary.</summary>
    private sealed class Paragraph
    {
        private readonly string text;
        private readonly float[] x;
        private readonly bool[] boundary;

        public Paragraph(string text, int start, int end, List<(int Start, int End, TextSpan Span)> spans, TextStyle baseStyle)
        {
            this.text = text;
            Start = start;
            Length = end - start;
            BaseStyle = baseStyle;
            x = new float[Length + 1];
            boundary = new bool[Length + 1];
            boundary[0] = boundary[Length] = true;
            var penX = 0f;
            foreach (var (spanStart, spanEnd, span) in spans)
            {
                var s = Math.Max(spanStart, start);
                var t = Math.Min(spanEnd, end);
                if (s >= t) continue;
                var shaped = TextShaper.Shape(text[s..t], span.Style.Typeface, span.Style.Size);
                var piece = new Piece(s - start, t - start, span, shaped);
                Pieces.Add(piece);
                for (var i = 0; i <= t - s; i++)
                {
                    x[piece.Start + i] = penX + shaped.CaretX[i];
                    boundary[piece.Start + i] = shaped.ClusterStart[i] || i == 0 || i == t - s;
                }
                penX += shaped.Width;
            }
            var own = text.AsSpan(start, Length);
            Levels = BidiLevels.HasRightToLeft(own) ? BidiLevels.Resolve(own, out _) : null;
        }

        /// <summary>The bidirectional level of each character; null when all of it runs left to right.</summary>
        public byte[]? Levels { get; }

        public int Start { get; }

        public int Length { get; }

        public TextStyle BaseStyle { get; }

        public List<Piece> Pieces { get; } = [];

        public float X(int i) => x[i];

        public bool IsBoundary(int i) => boundary[i];

        public TextStyle StyleAt(int i)
        {
            foreach (var piece in Pieces)
                if (i >= piece.Start && i < piece.End) return piece.Span.Style;
            return Pieces.Count > 0 ? Pieces[^1].Span.Style : BaseStyle;
        }

        public int TrimEnd(int a, int b)
        {
            while (b > a && IsSpace(Char(b - 1))) b--;
            return b;
        }

        public float VisibleWidth(int a, int b) => x[TrimEnd(a, b)] - x[a];

        /// <summary>Greedy line breaking: as many words on a line as fit; spaces may hang past the edge.</summary>
        public IEnumerable<(int A, int B)> Break(TextLayoutOptions options)
        {
            var max = options.MaxWidth + 0.01f;
            var a = 0;
            while (true)
            {
                if (!options.Wrap || float.IsInfinity(options.MaxWidth) || VisibleWidth(a, Length) <= max)
                {
                    yield return (a, Length);
                    yield break;
                }
                var b = -1;
                var lastBreak = -1;
                for (var i = a; i < Length; i++)
                {
                    if (!IsSpace(Char(i)) && x[i + 1] - x[a] > max)
                    {
                        if (lastBreak > a) b = lastBreak;
                        else
                        {
                            // Nothing to break at: split the word itself, keeping at least one character.
                            b = i;
                            while (b > a && !boundary[b]) b--;
                            if (b == a)
                            {
                                b = a + 1;
                                while (b < Length && !boundary[b]) b++;
                            }
                        }
                        break;
                    }
                    if (boundary[i + 1] && CanBreakAfter(i)) lastBreak = i + 1;
                }
                if (b < 0) b = Length;
                yield return (a, b);
                if (b >= Length) yield break;
                a = b;
            }
        }

        private char Char(int i) => text[Start + i];

        private bool CanBreakAfter(int i)
        {
            var c = Char(i);
            if (IsSpace(c)) return true;
            var next = i + 1 < Length ? Char(i + 1) : '\0';
            if (next != '\0' && IsSpace(next)) return false;
            if ((c is '-' or '\u2010' or '\u2013' or '/') && i > 0 && char.IsLetterOrDigit(Char(i - 1)) && char.IsLetterOrDigit(next)) return true;
            // Ideographic scripts break between any two characters.
            return IsIdeographic(c) || IsIdeographic(next);
        }

        private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u2002' or '\u2003' or '\u2009' or '\u200B';

        private static bool IsIdeographic(char c) =>
            c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
    }

    private sealed record Piece(int Start, int End, TextSpan Span, ShapedText Shaped);
}
