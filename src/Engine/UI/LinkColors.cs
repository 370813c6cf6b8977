using SkiaSharp;

namespace Engine.UI;

/// <summary>The colours a link takes as the pointer plays over it. Null leaves the link its own colour
/// for that state (the visited ones fall back to the plain hover and pressed colours).</summary>
public sealed record LinkColors(
    SKColor? Hover = null,
    SKColor? Pressed = null,
    SKColor? Visited = null,
    SKColor? VisitedHover = null,
    SKColor? VisitedPressed = null)
{
    public static LinkColors Default { get; } = new(Theme.LinkHover, Theme.LinkPressed, Theme.LinkVisited);
}
