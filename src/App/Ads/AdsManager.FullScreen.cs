using App.Purchases;
using App.Screens;
using Engine.Scene;

namespace App.Ads;

public sealed partial class AdsManager
{
    // The one full-screen ad: the rewarded request being prepared or shown, or the interstitial
    // on screen, until its close. Null while the game is on screen by itself.
    private object? fullScreenAd;

    /// <summary>A full-screen ad is on screen or being prepared. No other ad, nor a store sheet,
    /// opens meanwhile.</summary>
    public bool fullScreenAdActive => fullScreenAd is not null;

    /// <summary>The game screen when it is the screen showing; ads play only over the game.</summary>
    private static GameScreen? CurrentGameScreen() =>
        ScreenManager.currentScreen is GameScreen game && SceneObject.IsAlive(game) ? game : null;

    /// <summary>The game screen when it shows by itself: the current screen, with no store
    /// purchase sheet over it.</summary>
    private static GameScreen? GameByItself() =>
        IapHandler.iap is { isBuying: true } ? null : CurrentGameScreen();

    // Ends the full-screen state that `owner` holds; a state another request holds stays.
    private void Release(object owner)
    {
        if (ReferenceEquals(fullScreenAd, owner)) fullScreenAd = null;
    }
}
