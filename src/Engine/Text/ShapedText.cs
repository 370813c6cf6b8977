using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// One string shaped in one style: glyphs in logical order with their pen positions, and for
/// every character boundary the x where a caret or a line break would sit.
/// </summary>
internal sealed class ShapedText
{
    public ShapedText(string text, float size, ushort[] glyphs, SKPoint[] positions, int[] clusters, SKTypeface[] typefaces, float[] caretX, bool[] clusterStart, ShapedRun[] runs)
    {
        Runs = runs;
        Text = text;
        Size = size;
        Glyphs = glyphs;
        Positions = positions;
        Clusters = clusters;
        Typefaces = typefaces;
        CaretX = caretX;
        ClusterStart = clusterStart;
    }

    public string Text { get; }

    public float Size { get; }

    public ushort[] Glyphs { get; }

    /// <summary>Where each glyph is drawn, relative to the start of the text on the baseline.</summary>
    public SKPoint[] Positions { get; }

    /// <summary>The index of the first character each glyph belongs to.</summary>
    public int[] Clusters { get; }

    /// <summary>The typeface of each glyph (a fallback one where the main font lacks a character).</summary>
    public SKTypeface[] Typefaces { get; }

    /// <summary>Length Text.Length + 1: the x of each boundary between characters.</summary>
    public float[] CaretX { get; }

    /// <summary>Length Text.Length + 1: whether a boundary may split the text (not inside a glyph cluster).</summary>
    public bool[] ClusterStart { get; }

    public float Width => CaretX[^1];

    /// <summary>The pieces shaped one at a time, in logical order; a right-to-left piece has its
    /// glyphs from right to left, so its first character is drawn at its right end.</summary>
    public ShapedRun[] Runs { get; }

    /// <summary>The left edge of characters [<paramref name="start"/>, <paramref name="end"/>) of one
    /// run as drawn (for a right-to-left run the later characters lie to the left).</summary>
    public float VisualLeft(ShapedRun run, int start, int end) =>
        run.RightToLeft ? CaretX[run.Start] + CaretX[run.End] - CaretX[end] : CaretX[start];
}
