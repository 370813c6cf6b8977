using Engine.Logging;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.Screens;

/// <summary>
/// Shows exactly one full-size screen at a time. Screens are made from the template named after
/// their type, as children of the manager. The game screen is made once per login and only hidden
/// by switches, so the page keeps its state while another screen shows.
/// </summary>
public sealed class ScreenManager : Widget
{
    private static ScreenManager? current;
    private static Screen? currentScreenValue;
    private static GameScreen? gameScreenValue;

    public ScreenManager() : base(nameof(ScreenManager)) => Stretch();

    public static ScreenManager? instance => SceneObject.IsAlive(current) ? current : null;

    /// <summary>The screen shown now (empty after a missing template).</summary>
    public static Screen? currentScreen
    {
        get => currentScreenValue;
        set => currentScreenValue = value;
    }

    /// <summary>The live game screen; one that has been destroyed counts as empty.</summary>
    public static GameScreen? gameScreen
    {
        get => SceneObject.IsAlive(gameScreenValue) ? gameScreenValue : null;
        set => gameScreenValue = value;
    }

    /// <summary>The screen that already exists when the scene starts (set when the scene is built).</summary>
    public Screen? initialScreen { get; set; }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        current = this;
        currentScreen = initialScreen;
        gameScreen = initialScreen as GameScreen;
        gameScreen?.OnScreenActive();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(current, this)) return;
        current = null;
        currentScreenValue = null;
        gameScreenValue = null;
    }

    public static Screen? ReplaceScreen(ScreenType nextScreen)
    {
        Log.Info($"Loading {nextScreen} screen");
        var manager = instance;
        if (manager is null)
        {
            Log.Error("ScreenManager instance not found");
            return null;
        }

        var leaving = currentScreen;
        if (leaving is not null and not GameScreen) leaving.Destroy();

        if (nextScreen == ScreenType.Game)
        {
            if (gameScreen is not null)
            {
                currentScreen = gameScreen;
            }
            else
            {
                currentScreen = manager.Instantiate(nextScreen);
                gameScreen = currentScreen as GameScreen;
            }
            gameScreen?.OnScreenActive();
        }
        else
        {
            var game = gameScreen;
            if (ReferenceEquals(leaving, game)) game?.OnScreenInactive();
            currentScreen = manager.Instantiate(nextScreen);
        }
        return currentScreen;
    }

    private Screen? Instantiate(ScreenType type)
    {
        var template = Resources.LoadTemplate<Screen>(type.ToString());
        if (template is null)
        {
            Log.Error(type + " not found");
            return null;
        }
        return template.Instantiate(this);
    }
}
