using System.Text.Json;

namespace StandIn.Rest;

/// <summary>
/// The ads configuration the shell applies over its own ads settings at start-up. Built in unless
/// <see cref="RestOptions.AdsConfigPath"/> names a file; a file that is not a JSON object stops the
/// server at first use rather than confusing the shell.
/// </summary>
public sealed class AdsConfigDocument(RestOptions options)
{
    private readonly Lazy<string> text = new(() => Load(options.AdsConfigPath));

    public string Text => text.Value;

    private static string Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return JsonSerializer.Serialize(BuiltIn);
        var content = File.ReadAllText(path);
        using var document = JsonDocument.Parse(content);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException($"The ads configuration {path} must hold a JSON object.");
        return content;
    }

    // Google's published test units, so no real ad inventory is ever requested from a stand-in.
    private static readonly object BuiltIn = new Dictionary<string, object>
    {
        ["preloadRewarded"] = true,
        ["preloadInterstitials"] = true,
        ["automaticLoadOnFailedAd"] = true,
        ["testRewardAd"] = Unit("test_rewarded", "Rewarded", "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313", 0),
        ["testInterstitialAd"] = Unit("test_interstitial", "Interstitial", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/4411468910", 0),
        ["adUnits"] = new[]
        {
            Unit("daily_bonus", "Rewarded", "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313", 1),
            Unit("extra_training", "Rewarded", "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313", 1),
            Unit("match_end", "Interstitial", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/4411468910", 1),
        },
        ["adNetworks"] = new Dictionary<string, object>
        {
            ["google"] = new { name = "Google", id = "cstr6suwn9.skadnetwork" },
        },
        ["logLevel"] = "Log",
    };

    private static Dictionary<string, object> Unit(string placement, string type, string android, string ios, int preloaded) => new()
    {
        ["adPlacementName"] = placement,
        ["adType"] = type,
        ["adUnitIdAndroid"] = android,
        ["adUnitIdIos"] = ios,
        ["preloadedCount"] = preloaded,
    };
}
