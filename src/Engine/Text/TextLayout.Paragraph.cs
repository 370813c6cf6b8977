/*
 * Shapes the text between two line breaks and splits it into lines. The constructor shapes the
 * part of each span that falls inside the paragraph and joins the pieces' caret positions into one
 * running array of x values, with a parallel array of the places where the text may be cut.
 * Measuring and line breaking only read those arrays, so nothing is shaped again per line. Indices
 * count from the paragraph's start, except Start and the incoming spans, which count in the whole
 * text.
 */
namespace Engine.Text;

/// <summary>A paragraph's shaped pieces and where its lines may break.</summary>
public sealed partial class TextLayout
{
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
                // Clips the span to the paragraph: a span 3..10 over a paragraph 5..8 gives s = 5
                // and t = 8, stored as piece 0..3.
                var s = Math.Max(spanStart, start);
                var t = Math.Min(spanEnd, end);
                if (s >= t) continue;
                var shaped = TextShaper.Shape(text[s..t], span.Style.Typeface, span.Style.Size);
                var piece = new Piece(s - start, t - start, span, shaped);
                Pieces.Add(piece);
                // Runs through t - s inclusive, so the boundary shared by two pieces is written by
                // both. Piece ends count as boundaries because no glyph spans two separately
                // shaped pieces.
                for (var i = 0; i <= t - s; i++)
                {
                    x[piece.Start + i] = penX + shaped.CaretX[i];
                    boundary[piece.Start + i] = shaped.ClusterStart[i] || i == 0 || i == t - s;
                }
                penX += shaped.Width;
            }
            // Levels are resolved over the whole paragraph, not per piece, since a character's
            // direction can depend on neighbours in another span.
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

        /// <summary>
        /// An index no piece covers, such as Length, gets the last piece's style; an empty
        /// paragraph has only BaseStyle.
        /// </summary>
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
            // The small slack keeps float rounding from wrapping a line that fits exactly.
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
                // With "ab cd" at 10 per character and a width of 35, the space sets lastBreak to
                // 3, then "c" reaches 40, so the lines are (0, 3) and (3, 5).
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
                            // Even the first cluster is too wide: take it whole, so each line
                            // advances and the loop ends.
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
            // Refusing here leaves the break to the space itself, which keeps spaces at the end of
            // the line.
            if (next != '\0' && IsSpace(next)) return false;
            // "and/or" may break after the slash, but "-5" stays whole because nothing precedes
            // its sign.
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
