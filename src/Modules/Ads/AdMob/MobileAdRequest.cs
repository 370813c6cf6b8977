namespace Modules.Ads.AdMob;

/// <summary>An ad request with the network extras it carries (for example "npa").</summary>
public sealed class MobileAdRequest
{
    /// <summary>The extra that asks for non-personalised ads when it is "1".</summary>
    public const string nonPersonalizedExtra = "npa";

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}
