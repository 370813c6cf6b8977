using Engine.UI;
using SkiaSharp;

namespace App.Screens;

/// <summary>The first screen: the maker's animated logo while the app starts.</summary>
public class SplashScreen : Screen
{
    public SplashScreen() : base(ScreenType.Splash)
    {
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var background = new SKPaint { Color = Theme.Background };
        canvas.DrawRect(bounds, background);
        ShellText.DrawCentered(canvas, "KORVALI", bounds.MidX, bounds.MidY, 56, SKColors.White, bold: true);
        ShellText.DrawCentered(canvas, "Football Manager", bounds.MidX, bounds.MidY + 44, 22, new SKColor(0x9F, 0xB3, 0xD1));
    }
}
