using Engine.Text;
using Engine.UI;

namespace App.Screens;

/// <summary>A titled screen standing in for one that is not built yet; back returns to the game.</summary>
public class PlaceholderScreen : Screen
{
    public PlaceholderScreen(ScreenType type, string title) : base(type)
    {
        AddChild(new Panel("Background") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep }).Stretch();
        AddChild(new Label(title, "Title") { FontSize = Theme.FontHeadline, Bold = true, Align = TextAlign.Center })
            .Center(480, 40);
    }

    public override void BackButtonClick() => ScreenManager.ReplaceScreen(ScreenType.Game);
}
