using Engine.Resources;

namespace App.Purchases;

/// <summary>Built-in values of the purchase handler, loaded from the resource "IapSettings".</summary>
public sealed class IapSettings
{
    private static readonly SettingsRecord<IapSettings> record = new("IapSettings", () => null, "Could not load IapSettings from Resources");

    /// <summary>The 30 letters and digits mixed into the hash of the account id that the store gets
    /// for its fraud checks. Never logged.</summary>
    public string obfuscationSalt = "";

    public static IapSettings? instance => record.value;

    /// <summary>Forgets the loaded record so the next use reads the resource again (tests).</summary>
    internal static void Reset() => record.Use(null);
}
