using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>The club crest of the splash intro, at rest, as a widget.</summary>
public sealed class Crest : Widget
{
    public Crest(string? name = null) : base(name ?? "crest")
    {
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds) =>
        SplashIntro.DrawCrest(canvas, new SKPoint(bounds.MidX, bounds.MidY), Math.Min(bounds.Width, bounds.Height) / 2, 1);
}
