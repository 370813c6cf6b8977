using App.Backend;
using App.Screens;
using App.Session;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;
using Modules.Ads;
using WebView;

namespace App.Ads;

public sealed partial class AdsManager
{
    private bool rewardedRequestRunning;

    // Which player's session the current video token was announced in.
    private int tokenPlayer = -1;

    // The load a page's request waits for; a consent change drops it without a report.
    private AdLoadTracker? onDemandLoad;

    /// <summary>The last reward confirmation started, so a test can wait for it.</summary>
    internal Task? pendingConfirmation { get; private set; }

    /// <summary>Plays a rewarded ad for the placement: the backend hears of the video first, an ad
    /// is loaded when none is ready, and the web view is hidden while the ad shows. A request that
    /// arrives while one is still being prepared is dropped: the page asked twice for one video.</summary>
    public async Task PlayRewardedAd(string? variant)
    {
        if (rewardedRequestRunning)
        {
            Log.Warning("A rewarded ad is already being prepared; the repeated request is dropped");
            return;
        }
        rewardedRequestRunning = true;
        try
        {
            await PrepareAndShowRewarded(variant);
        }
        finally
        {
            rewardedRequestRunning = false;
        }
    }

    /// <summary>The ad reported its reward: the backend confirms the video end and the page hears
    /// whether the reward counts.</summary>
    public void OnRewardEarned(AdReward adReward) => pendingConfirmation = ConfirmVideoEnd();

    public void OnRewardedClose(IRewardedAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ScreenManager.gameScreen?.SetVisibility(WebViewVisibility.Visible);
        Log.Info("Closing ad: " + ad.adUnitId + "\n Loading new Rewarded AD: " + ad.adUnitId);
        CreateRewardedAd(ad.adUnitId);
    }

    private async Task PrepareAndShowRewarded(string? variant)
    {
        // A video is announced and paid to a player: with nobody signed in (the page of an account
        // just logged out or forgotten) there is nobody to pay.
        if (!PlayerSession.current.signedIn)
        {
            Log.Warning("No player is signed in; the rewarded ad is not played");
            ScreenManager.gameScreen?.CallJS("rewardedVideoNotLoaded()");
            return;
        }

        try
        {
            tokenPlayer = PlayerSession.current.generation;
            token = await backend.StartVideoRequest();
        }
        catch (Exception e)
        {
            // A video the backend never heard of cannot be confirmed: the player is told at once
            // instead of watching an ad for nothing.
            Log.Error("The rewarded video could not be announced: " + LogText.Cut(e.Message));
            ScreenManager.gameScreen?.CallJS("rewardedVideoNotLoaded()");
            return;
        }

        var unit = ChooseUnit(AdType.Rewarded, variant);
        if (unit is null)
        {
            Log.Error("Could not find rewarded variant: " + LogText.Cut(variant));
            return;
        }

        // Without a started module there is no ad object, and so no ad to load.
        var ad = ads.GetRewardedAd(unit.adUnitIdAndroid);
        if (ad is null || (!ad.isLoaded && !await LoadOnDemand(ad)))
        {
            ScreenManager.gameScreen?.CallJS("rewardedVideoNotLoaded()");
            Log.Info("Loading rewarded ad failed. Disregarding ad watch request.");
            return;
        }

        Log.Info("Showing ad");
        ad.Show(null, OnRewardedClose, OnRewardEarned);
        ScreenManager.gameScreen?.SetVisibility(WebViewVisibility.Gone);
    }

    /// <summary>Loads one ad with the loading cover up, waiting frame by frame for the first report.
    /// True when an ad is ready afterwards (one may have been dropped meanwhile, by a consent change).</summary>
    private async Task<bool> LoadOnDemand(IRewardedAd ad)
    {
        Log.Info("Rewarded ad not loaded. Trying to load.");
        ScreenManager.gameScreen?.ShowLoading(true);
        var tracker = onDemandLoad = new AdLoadTracker(ad);
        await Frame.WaitUntil(() => tracker.result != LoadTrackingResult.Loading);
        if (ReferenceEquals(onDemandLoad, tracker)) onDemandLoad = null;
        ScreenManager.gameScreen?.ShowLoading(false);
        return tracker.result == LoadTrackingResult.LoadSucceeded && ad.isLoaded;
    }

    private async Task ConfirmVideoEnd()
    {
        var screen = ScreenManager.gameScreen;
        var video = token;
        Response? reply;
        try
        {
            // The video's token belongs to the player it was announced for; asked as another
            // player, the backend would be confirming someone else's video.
            reply = tokenPlayer == PlayerSession.current.generation
                ? await backend.OnVideoEnd(video?.token ?? "")
                : throw new InvalidOperationException("the player changed while the ad was shown");
        }
        catch (Exception e)
        {
            // The ad was watched but the backend could not be asked: the page hears that the
            // video did not count, the same as a refusal.
            Log.Error("The video end could not be confirmed: " + LogText.Cut(e.Message));
            reply = null;
        }

        if (reply?.result == true)
        {
            if (SceneObject.IsAlive(screen)) screen!.CallJS("rewardedVideoEarned()");
        }
        else
        {
            if (SceneObject.IsAlive(screen)) screen!.CallJS("rewardedVideoFailed()");
            Log.Error("Response failed");
        }
        // A request made meanwhile holds the token of its own video.
        if (ReferenceEquals(token, video)) token = null;
    }
}
