namespace Engine.Text;

/// <summary>One laid-out line: its place in the block, its fragments and the caret stops along it.</summary>
public sealed class TextLine
{
    private readonly float[] caretX;
    private readonly bool[] boundary;

    internal TextLine(int start, int end, int visibleEnd, string text, float x, float top, float height, float baseline, float width,
        IReadOnlyList<TextFragment> fragments, float[] caretX, bool[] boundary, bool truncated)
    {
        Start = start;
        End = end;
        VisibleEnd = visibleEnd;
        Text = text;
        X = x;
        Top = top;
        Height = height;
        Baseline = baseline;
        Width = width;
        Fragments = fragments;
        this.caretX = caretX;
        this.boundary = boundary;
        Truncated = truncated;
    }

    /// <summary>The first character of the layout's text on this line.</summary>
    public int Start { get; }

    /// <summary>One past the last character, trailing spaces included.</summary>
    public int End { get; }

    /// <summary>One past the last character drawn (trailing spaces hang past the edge).</summary>
    public int VisibleEnd { get; }

    /// <summary>What the line shows, with "…" when it was cut off.</summary>
    public string Text { get; }

    /// <summary>Left edge of the line inside the block (alignment applied).</summary>
    public float X { get; }

    public float Top { get; }

    public float Height { get; }

    /// <summary>The baseline's distance from the top of the block.</summary>
    public float Baseline { get; }

    /// <summary>The drawn width (trailing spaces not counted).</summary>
    public float Width { get; }

    public bool Truncated { get; }

    public IReadOnlyList<TextFragment> Fragments { get; }

    /// <summary>The x of the caret before character <paramref name="index"/> of the layout's text.</summary>
    public float CaretX(int index) => X + caretX[Math.Clamp(index - Start, 0, caretX.Length - 1)];

    /// <summary>The character boundary on this line nearest to <paramref name="x"/>.</summary>
    public int IndexAtX(float x)
    {
        var local = x - X;
        var best = Start;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < caretX.Length; i++)
        {
            if (!boundary[i]) continue;
            var distance = Math.Abs(caretX[i] - local);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = Start + i;
            }
        }
        return best;
    }
}
