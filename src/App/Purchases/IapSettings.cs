using Engine.Logging;
using Engine.Resources;

namespace App.Purchases;

/// <summary>Built-in values of the purchase handler, loaded from the resource "IapSettings".</summary>
public sealed class IapSettings
{
    private static IapSettings? loaded;

    /// <summary>The 30 letters and digits mixed into the hash of the account id that the store gets
    /// for its fraud checks. Never logged.</summary>
    public string obfuscationSalt = "";

    public static IapSettings? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            loaded = Resources.Load<IapSettings>("IapSettings");
            if (loaded is null) Log.Error("Could not load IapSettings from Resources");
            return loaded;
        }
    }

    /// <summary>Forgets the loaded record so the next use reads the resource again (tests).</summary>
    internal static void Reset() => loaded = null;
}
