using SkiaSharp;

namespace Engine.Text;

/// <summary>A run of glyphs on one line in one style.</summary>
public sealed class TextFragment
{
    internal TextFragment(TextStyle style, int linkIndex, float x, float width, int start, int end, SKTextBlob? blob, bool isEllipsis)
    {
        Style = style;
        LinkIndex = linkIndex;
        X = x;
        Width = width;
        Start = start;
        End = end;
        Blob = blob;
        IsEllipsis = isEllipsis;
    }

    public TextStyle Style { get; }

    public int LinkIndex { get; }

    /// <summary>Offset from the start of its line.</summary>
    public float X { get; }

    public float Width { get; }

    /// <summary>The characters of the layout's text it shows (empty for an ellipsis).</summary>
    public int Start { get; }

    public int End { get; }

    public bool IsEllipsis { get; }

    internal SKTextBlob? Blob { get; }
}
