/*
 * Draws a horizontal rule in two halves that stop short of a centred word, or meet in the middle
 * when the word is null or empty.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>A hairline across its width with a short word in the middle.</summary>
public sealed class DividerLine : Widget
{
    private readonly string word;

    public DividerLine(string word) : base("divider") => this.word = word ?? "";

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var laid = TextLayout.Create(word, new TextStyle(Theme.FontCaption, Theme.TextMuted, FontWeight.SemiBold));
        // Half the word plus a margin, measured from the centre: a word 20 wide leaves 10 + SpaceM
        // clear on each side.
        var gap = word.Length > 0 ? laid.Width / 2 + Theme.SpaceM : 0;
        using var line = new SKPaint { IsAntialias = true, Color = Theme.Border, StrokeWidth = 1 };
        canvas.DrawLine(bounds.Left, bounds.MidY, bounds.MidX - gap, bounds.MidY, line);
        canvas.DrawLine(bounds.MidX + gap, bounds.MidY, bounds.Right, bounds.MidY, line);
        if (word.Length > 0) laid.Draw(canvas, bounds.MidX - laid.Width / 2, MathF.Round(bounds.MidY - laid.Height / 2));
    }
}
