using System.Text.Json;
using App.Bridge;
using Engine.Logging;

namespace App.Ads;

/// <summary>The game page's ad requests: "playRewarded" and "playInterstitial", each naming the
/// placement it wants an ad for.</summary>
public static class AdsJSEvent
{
    public const string playRewardedEvent = "playRewarded";
    public const string playInterstitialEvent = "playInterstitial";

    private static readonly JsonSerializerOptions payloadOptions = new() { IncludeFields = true };

    /// <summary>The last rewarded request started, so a test can wait for it.</summary>
    internal static Task? pendingRewarded { get; private set; }

    public static void Initialize() => PageEvents.Register(playInterstitialEvent, playRewardedEvent);

    public static void PlayInterstitial(string message)
    {
        if (Read(message, playInterstitialEvent) is { } data) AdsManager.instance.PlayInterstitialAd(data.placement);
    }

    /// <summary>Starts the rewarded request without waiting for it; a failure is only logged.</summary>
    public static void PlayRewardedAd(string message)
    {
        if (Read(message, playRewardedEvent) is { } data) pendingRewarded = Quietly(AdsManager.instance.PlayRewardedAd(data.placement));
    }

    /// <summary>The message as its record; a message of the wrong shape (a member of the wrong type,
    /// not an object) is logged and yields nothing, so the page's request is dropped.</summary>
    private static PlayAdData? Read(string message, string eventName)
    {
        try
        {
            return JsonSerializer.Deserialize<PlayAdData>(message, payloadOptions)
                   ?? throw new JsonException("The message is null.");
        }
        catch (JsonException e)
        {
            Log.Error("Ignoring the page's " + eventName + " request: " + LogText.Cut(e.Message) + " Message: " + JSRouter.LogForm(message));
            return null;
        }
    }

    private static async Task Quietly(Task request)
    {
        try
        {
            await request;
        }
        catch (Exception e)
        {
            Log.Error("Rewarded ad request failed: " + LogText.Cut(e.Message));
        }
    }

    /// <summary>The page's ad request as a record (JSON keys are the field names).</summary>
    public sealed class PlayAdData : JSEvent
    {
        public string? placement;

        /// <summary>Not filled by the page's "event" member, and read by nothing.</summary>
        public string? _event;
    }
}
