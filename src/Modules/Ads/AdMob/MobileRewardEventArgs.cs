namespace Modules.Ads.AdMob;

/// <summary>The reward the SDK reports for a watched rewarded ad.</summary>
public sealed class MobileRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
