using SkiaSharp;

namespace Engine.UI;

/// <summary>One link element of a rich-text label, with the state the pointer gives it.</summary>
public sealed class RichTextLink
{
    private readonly RichTextLabel owner;
    private bool visited;
    private SKColor? colorOverride;

    internal RichTextLink(RichTextLabel owner, int index, string id)
    {
        this.owner = owner;
        Index = index;
        Id = id;
    }

    /// <summary>Its place among the label's links, in order of appearance.</summary>
    public int Index { get; }

    /// <summary>The value of its link tag (for the consent texts, the address to open).</summary>
    public string Id { get; }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Clicked at least once (kept until the label's text changes).</summary>
    public bool IsVisited
    {
        get => visited;
        set
        {
            if (visited == value) return;
            visited = value;
            owner.Invalidate();
        }
    }

    /// <summary>A colour that wins over every state colour, for handlers that colour links themselves.</summary>
    public SKColor? ColorOverride
    {
        get => colorOverride;
        set
        {
            if (colorOverride == value) return;
            colorOverride = value;
            owner.Invalidate();
        }
    }
}
