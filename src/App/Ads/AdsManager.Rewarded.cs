using App.Backend;
using App.Dialogs;
using App.Screens;
using App.Session;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;
using Modules.Ads;
using Modules.Localization;
using WebView;

namespace App.Ads;

public sealed partial class AdsManager
{
    private const string notLoadedCall = "rewardedVideoNotLoaded()";

    public const string videoNotStartedKey = "video_not_started";

    // The load a page's request waits for; a consent change drops it without a report.
    private AdLoadTracker? onDemandLoad;

    // The rewarded request whose ad is on screen (or was last shown), for the callbacks that the
    // network gives no request of their own.
    private RewardedShow? lastShown;

    /// <summary>The last reward confirmation started, so a test can wait for it.</summary>
    internal Task? pendingConfirmation { get; private set; }

    /// <summary>Plays a rewarded ad for the placement: the backend hears of the video first, an ad
    /// is loaded when none is ready, and the web view is hidden while the ad shows. One full-screen
    /// ad at a time, and only over the game: a request while another ad is up or being prepared,
    /// or while another screen shows, is answered as an ad that could not be loaded.</summary>
    public async Task PlayRewardedAd(string? variant)
    {
        if (GameByItself() is null)
        {
            Log.Warning("The game is not on screen by itself; the rewarded ad is not played");
            AnswerNotLoaded();
            return;
        }
        if (fullScreenAdActive)
        {
            Log.Warning("Another ad is on screen or being prepared; the rewarded request is answered as not loaded");
            AnswerNotLoaded();
            return;
        }
        // A video is announced and paid to a player: with nobody signed in (the page of an account
        // just logged out or forgotten) there is nobody to pay.
        if (PlayerSession.current.account is not { } watcher)
        {
            Log.Warning("No player is signed in; the rewarded ad is not played");
            AnswerNotLoaded();
            return;
        }

        var request = new RewardedShow(watcher, PlayerSession.current.generation);
        fullScreenAd = request;
        try
        {
            await PrepareAndShowRewarded(request, variant);
        }
        finally
        {
            // Shown, the ad holds the screen until its close.
            if (!request.shown) Release(request);
        }
    }

    /// <summary>The ad on screen reported its reward: the backend confirms the video end and the
    /// page hears whether the reward counts.</summary>
    public void OnRewardEarned(AdReward adReward)
    {
        if (lastShown is { } show) OnRewardEarned(show);
    }

    /// <summary>The ad on screen closed: the game comes back and a replacement is requested.</summary>
    public void OnRewardedClose(IRewardedAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (lastShown is { } show) OnRewardedClose(show, ad);
    }

    private void OnRewardEarned(RewardedShow show)
    {
        if (!show.NoteReward())
        {
            Log.Warning("The rewarded ad reported its reward again; the video is confirmed once");
            return;
        }
        pendingConfirmation = ConfirmVideoEnd(show);
    }

    private void OnRewardedClose(RewardedShow show, IRewardedAd ad)
    {
        if (!show.NoteClose())
        {
            Log.Warning("The rewarded ad reported its close again; ignored");
            return;
        }
        Release(show);
        ScreenManager.gameScreen?.SetVisibility(WebViewVisibility.Visible);
        Log.Info("Closing ad: " + ad.adUnitId + "\n Loading new Rewarded AD: " + ad.adUnitId);
        CreateRewardedAd(ad.adUnitId);
    }

    private async Task PrepareAndShowRewarded(RewardedShow request, string? variant)
    {
        try
        {
            token = request.video = await backend.StartVideoRequest();
        }
        catch (Exception e)
        {
            // A video the backend never heard of cannot be confirmed: the player is told at once
            // instead of watching an ad for nothing.
            Log.Error("The rewarded video could not be announced: " + LogText.Cut(e.Message));
            AnswerNotLoaded();
            TellPlayerNotStarted(e);
            return;
        }
        // A refused announcement gives no video to confirm either.
        if (request.video is not { result: true, token.Length: > 0 })
        {
            Log.Error("The backend refused the rewarded video: " + LogText.Cut(request.video?.error ?? "no token"));
            AnswerNotLoaded();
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
            AnswerNotLoaded();
            Log.Info("Loading rewarded ad failed. Disregarding ad watch request.");
            return;
        }
        // The wait may have let the player leave the game, or another player in.
        if (GameByItself() is null || PlayerSession.current.generation != request.session)
        {
            Log.Warning("The game or the player changed while the rewarded ad was prepared; it is not played");
            AnswerNotLoaded();
            return;
        }

        Log.Info("Showing ad");
        request.shown = true;
        lastShown = request;
        ad.Show(null, shown => OnRewardedClose(request, shown), _ => OnRewardEarned(request));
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

    private async Task ConfirmVideoEnd(RewardedShow show)
    {
        var screen = ScreenManager.gameScreen;
        Response? reply;
        try
        {
            // The video is paid to the player it was announced for. When that player has left
            // meanwhile (a logout or a switch during the ad), the confirmation waits until the
            // watcher plays again: asked as another player, the backend would refuse it, or pay
            // the wrong account.
            if (PlayerSession.current.generation != show.session)
            {
                Log.Warning("The player changed while the ad was shown; the video is confirmed when its player is back");
                await PlayerSession.current.WhenSignedIn(playing => string.Equals(playing.id_user, show.watcher.id_user, StringComparison.Ordinal));
                screen = ScreenManager.gameScreen;
            }
            reply = await backend.OnVideoEnd(show.video?.token ?? "");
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
        if (ReferenceEquals(token, show.video)) token = null;
    }

    private static void AnswerNotLoaded() => ScreenManager.gameScreen?.CallJS(notLoadedCall);

    // The page may say nothing of a video that does not come; the player is told why, once, in the
    // connection-lost dialog. The ad request does not wait for the press.
    internal static void TellPlayerNotStarted(Exception e)
    {
        var text = Localization.Translate(videoNotStartedKey) + "\n" + ConnectionLost.FailureText(e);
        if (ConnectionLost.Show(text, "Ok") is { } dialog) _ = dialog.WaitForInputAndClose();
    }
}
