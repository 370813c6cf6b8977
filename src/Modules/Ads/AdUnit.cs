namespace Modules.Ads;

/// <summary>One placement of the game: the name the game asks for and the ad network's unit ids.</summary>
public sealed class AdUnit
{
    /// <summary>The name the game uses when it asks for an ad here.</summary>
    public string adPlacementName = "";

    public AdType adType;

    public string adUnitIdAndroid = "";

    public string adUnitIdIos = "";

    /// <summary>How many ads of this unit are requested at start-up.</summary>
    public int preloadedCount;

    /// <summary>The unit id of the platform the app runs on; every non-iOS build uses the Android id.</summary>
    public string GetAdId() => OperatingSystem.IsIOS() ? adUnitIdIos : adUnitIdAndroid;
}
