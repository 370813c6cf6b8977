using App.Screens;
using Engine.Logging;
using Engine.Scene;
using Modules.Ads;
using WebView;

namespace App.Ads;

public sealed partial class AdsManager
{
    /// <summary>Shows an interstitial for the placement when one is ready, with the web view stepped
    /// back one page and hidden; when none is ready one is requested and this request is dropped.</summary>
    public void PlayInterstitialAd(string? variant)
    {
        var unit = ChooseUnit(AdType.Interstitial, variant);
        if (unit is null)
        {
            Log.Error("Could not find interstitial variant: " + LogText.Cut(variant));
            return;
        }

        var ad = ads.GetInterstitialAd(unit.adUnitIdAndroid);
        if (ad is null) return;
        if (!ad.isLoaded)
        {
            Log.Info("Interstitial ad not loaded.");
            ad.Load(null, null);
            return;
        }

        ad.Show(null, InterstitialClosed);
        if (CurrentGameScreen() is { } game)
        {
            game.GoBack(false);
            game.SetVisibility(WebViewVisibility.Gone);
        }
    }

    /// <summary>Back to the game after an interstitial, with a new one requested; while another
    /// screen shows, nothing happens.</summary>
    public void InterstitialClosed(IInterstitialAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (CurrentGameScreen() is not { } game) return;
        game.SetVisibility(WebViewVisibility.Visible);
        Log.Info("Closing inter ad: " + ad.adUnitId + "\n Creating new interstitial AD: " + ad.adUnitId);
        CreateInterstitialAd(ad.adUnitId);
    }

    private static GameScreen? CurrentGameScreen() =>
        ScreenManager.currentScreen is GameScreen game && SceneObject.IsAlive(game) ? game : null;
}
