namespace Modules.Ads;

/// <summary>A reward an ad granted: the ad network's reward type and amount.</summary>
public sealed class AdReward(string adUnitId, string type, double amount)
{
    public string adUnitId { get; } = adUnitId;

    public string type { get; } = type;

    public double amount { get; } = amount;
}
