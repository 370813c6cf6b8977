using Engine.Logging;
using Engine.Platform;
using Engine.Resources;
using Sandbox.Behaviour;

namespace Sandbox.Store;

/// <summary>The store billing stand-in's settings record (resource "Sandbox/StoreSandboxSettings"):
/// the store's name and app, the receipt signing key, the products, where unconfirmed purchases
/// are kept and the behaviour switches. <c>behaviour.mode</c> Cancel answers every purchase as
/// cancelled by the player and Fail as a declined payment, both without a sheet.</summary>
public sealed class StoreSandboxSettings
{
    public const string resourcePath = "Sandbox/StoreSandboxSettings";

    /// <summary>The receipt's "Store" member.</summary>
    public string storeName = "GooglePlay";

    /// <summary>The app the purchases are made in (the purchase data's "packageName").</summary>
    public string packageName = "";

    /// <summary>Shown on the purchase sheet under the product's title.</summary>
    public string appName = "";

    public string keyId = "";

    /// <summary>The ES256 key the purchase data is signed with, base64 PKCS#8. The backend holds
    /// the public half.</summary>
    public string privateKey = "";

    /// <summary>Where unconfirmed purchases are kept: empty for "Sandbox/Store" in the app's data
    /// folder, a relative path inside the data folder, or an absolute path.</summary>
    public string dataFolder = "";

    public SandboxBehaviour behaviour = new();

    public List<StoreSandboxProduct> products = [];

    /// <summary>The folder <see cref="dataFolder"/> names.</summary>
    public string ResolveDataFolder()
    {
        var appData = AppServices.Current.DataFolder;
        if (string.IsNullOrWhiteSpace(dataFolder)) return Path.Combine(appData, "Sandbox", "Store");
        return Path.IsPathRooted(dataFolder) ? dataFolder : Path.Combine(appData, dataFolder);
    }

    public static StoreSandboxSettings? Load()
    {
        var settings = Resources.Load<StoreSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
