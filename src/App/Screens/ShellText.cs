/*
 * Draws a single run of text on a Skia canvas, creating its typeface, font and paint on each call
 * and disposing them before returning.
 */
using SkiaSharp;

namespace App.Screens;

/// <summary>Plain centred text for the simplest screens.</summary>
internal static class ShellText
{
    /// <summary>
    /// Only x is a centre: baselineY is where the letters stand, so text meant to look vertically
    /// centred needs a baseline below the middle.
    /// </summary>
    public static void DrawCentered(SKCanvas canvas, string text, float x, float baselineY, float size, SKColor color, bool bold = false)
    {
        // A null family name selects the platform's default font.
        using var typeface = SKTypeface.FromFamilyName(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        using var font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawText(text, x, baselineY, SKTextAlign.Center, font, paint);
    }
}
