using System.Text.Json.Serialization;

namespace Modules.Ads;

/// <summary>The two kinds of ad. JSON may give the number or the name.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdType>))]
public enum AdType
{
    Rewarded = 0,
    Interstitial = 1,
}
