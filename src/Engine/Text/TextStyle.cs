using SkiaSharp;

namespace Engine.Text;

/// <summary>How a stretch of text looks: size in canvas units, colour, weight and decorations.</summary>
public readonly record struct TextStyle(
    float Size,
    SKColor Color,
    FontWeight Weight = FontWeight.Regular,
    bool Underline = false,
    bool Italic = false)
{
    public SKTypeface Typeface => Fonts.Get(Weight);
}
