using Engine.Text;
using Engine.UI;

namespace Sandbox.Sheets;

/// <summary>The labels the light sandbox cards share: the sandbox badge, a title and a subtitle line.</summary>
internal static class SheetText
{
    /// <summary>The small warning-coloured "SANDBOX" at a card's top right.</summary>
    public static Label SandboxBadge(VerticalAlign verticalAlign = VerticalAlign.Middle) => new("SANDBOX", "sandboxBadge")
    {
        FontSize = Theme.FontCaption,
        Weight = FontWeight.Bold,
        Color = Theme.Warning,
        Align = TextAlign.Right,
        VerticalAlign = verticalAlign,
        Wrap = false,
    };

    public static Label Title(string text) => new(text, "title")
    {
        FontSize = Theme.FontTitle,
        Weight = FontWeight.Bold,
        Color = Theme.TextPrimary,
        Wrap = false,
        Ellipsis = true,
    };

    public static Label Subtitle(string text, string name = "subtitle") => new(text, name)
    {
        FontSize = Theme.FontSmall,
        Color = Theme.TextSecondary,
        Wrap = false,
        Ellipsis = true,
    };
}
