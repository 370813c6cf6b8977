using System.Diagnostics.CodeAnalysis;

namespace Modules;

/// <summary>
/// The install identifier sent with every login. Generated once per installation and kept on the
/// device, until a successful login replaces it with the account's own identifier.
/// </summary>
public static class UUID
{
    public const string storageFilename = "UUID";

    private static string? held;

    [AllowNull]
    public static string uuid
    {
        get
        {
            if (held is not null) return held;

            var stored = PersistentStorage.Load<string>(storageFilename);
            if (stored is not null)
            {
                held = stored;
                return held;
            }

            held = Guid.NewGuid().ToString("D");
            PersistentStorage.Save(held, storageFilename);
            return held;
        }
        set
        {
            if (string.Equals(held, value, StringComparison.Ordinal)) return;
            held = value;
            PersistentStorage.Save(value, storageFilename);
        }
    }

    /// <summary>Drops the held value so the next read goes to the device again.</summary>
    internal static void Forget() => held = null;
}
