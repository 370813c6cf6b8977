using Modules.Ads;

namespace App.Ads;

public sealed partial class AdsManager
{
    /// <summary>The unit of this kind for the placement: the first whose placement name is the same
    /// text, or else the first of the kind; empty only when the settings have no unit of the kind.
    /// A request without a placement matches a unit without a placement name.</summary>
    public static AdUnit? ChooseUnit(AdType type, string? placement)
    {
        var wanted = placement ?? "";
        AdUnit? first = null;
        foreach (var unit in AdsSettings.instance?.adUnits ?? [])
        {
            if (unit is null || unit.adType != type) continue;
            if (string.Equals(unit.adPlacementName ?? "", wanted, StringComparison.Ordinal)) return unit;
            first ??= unit;
        }
        return first;
    }
}
