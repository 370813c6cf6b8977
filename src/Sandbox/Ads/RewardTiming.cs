using System.Text.Json.Serialization;

namespace Sandbox.Ads;

/// <summary>When a watched rewarded ad reports its reward, relative to its close.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<RewardTiming>))]
public enum RewardTiming
{
    /// <summary>As soon as the video has run (the network's usual order).</summary>
    BeforeClose,

    /// <summary>Just after the close.</summary>
    AfterClose,
}
