namespace Modules.Ads;

/// <summary>An ad network that the iOS build declares to the platform.</summary>
public struct iOSAdNetwork
{
    public string name;

    public string id;

    public iOSAdNetwork(string name, string id)
    {
        this.name = name;
        this.id = id;
    }
}
