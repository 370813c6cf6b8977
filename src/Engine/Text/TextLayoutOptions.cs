namespace Engine.Text;

/// <summary>How a block of text is broken into lines.</summary>
public sealed record TextLayoutOptions
{
    public static readonly TextLayoutOptions Default = new();

    /// <summary>The width lines are broken to; infinite means one line per paragraph.</summary>
    public float MaxWidth { get; init; } = float.PositiveInfinity;

    /// <summary>False keeps each paragraph on one line even when it is wider than <see cref="MaxWidth"/>.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>At most this many lines (0: no limit).</summary>
    public int MaxLines { get; init; }

    /// <summary>Ends cut-off text with "…" (for a line limit, or for an unwrapped line that is too wide).</summary>
    public bool Ellipsis { get; init; }

    public TextAlign Align { get; init; } = TextAlign.Left;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1.25f;
}
