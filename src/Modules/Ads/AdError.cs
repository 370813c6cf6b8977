namespace Modules.Ads;

/// <summary>Why an ad of a unit could not be loaded, in the ad network's words.</summary>
public sealed class AdError(string adUnitId, string message)
{
    public string adUnitId { get; } = adUnitId;

    public string message { get; } = message;
}
