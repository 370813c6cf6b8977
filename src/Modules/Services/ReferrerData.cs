namespace Modules;

/// <summary>What the attribution service knows about how this install came about.</summary>
public sealed class ReferrerData
{
    /// <summary>The install was not attributed to a campaign.</summary>
    public bool organicInstall = true;

    public bool isFirstLaunch = true;

    /// <summary>Player group taken from the campaign name; -1 when there is none.</summary>
    public int groupId = -1;
}
