using Engine.Logging;
using Modules.Ads;
using WebView;

namespace App.Ads;

public sealed partial class AdsManager
{
    /// <summary>Shows an interstitial for the placement when one is ready, with the web view stepped
    /// back one page and hidden; when none is ready one is requested and this request is dropped.</summary>
    public void PlayInterstitialAd(string? variant)
    {
        // Over another screen, or over an ad already showing, an interstitial would cover what
        // the player is doing (and step the page back under it); the page's request is dropped
        // as for an interstitial that is not ready, and nothing is requested for it.
        if (GameByItself() is null)
        {
            Log.Info("Interstitial ad not loaded.");
            Log.Warning("The game is not on screen by itself; the interstitial is not shown");
            return;
        }
        if (fullScreenAdActive)
        {
            Log.Info("Interstitial ad not loaded.");
            Log.Warning("Another ad is on screen or being prepared; the interstitial is not shown");
            return;
        }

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

        var showing = new object();
        fullScreenAd = showing;
        var closed = false;
        ad.Show(null, shown =>
        {
            if (closed) return;
            closed = true;
            Release(showing);
            InterstitialClosed(shown);
        });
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
}
