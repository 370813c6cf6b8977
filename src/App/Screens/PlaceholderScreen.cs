using Engine.UI;
using SkiaSharp;

namespace App.Screens;

/// <summary>A titled screen standing in for one that is not built yet; back returns to the game.</summary>
public class PlaceholderScreen : Screen
{
    private readonly string title;

    public PlaceholderScreen(ScreenType type, string title) : base(type)
    {
        this.title = title;
    }

    public override void BackButtonClick() => ScreenManager.ReplaceScreen(ScreenType.Game);

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var background = new SKPaint { Color = Theme.Background };
        canvas.DrawRect(bounds, background);
        ShellText.DrawCentered(canvas, title, bounds.MidX, bounds.MidY, 34, SKColors.White, bold: true);
    }
}
