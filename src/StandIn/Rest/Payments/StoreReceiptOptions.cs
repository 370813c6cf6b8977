using System.Globalization;

namespace StandIn.Rest.Payments;

/// <summary>
/// How store receipts are checked and what a pack is worth, from "StandIn:Rest:StoreReceipts":
/// the store sandbox's ES256 public key (base64 SubjectPublicKeyInfo; empty: no receipt can be
/// proved genuine, so none is granted) and the coins each pack grants.
/// </summary>
public sealed record StoreReceiptOptions
{
    public const string Section = "StoreReceipts";

    public string PublicKey { get; init; } = "";

    /// <summary>The salt the shell mixes into the account id it hands the store, so a receipt that
    /// names its buyer can be matched to the player; shared with the shell like the video key.</summary>
    public string ObfuscationSalt { get; init; } = "";

    /// <summary>Coins granted per pack id; a pack missing here grants none (it is still recorded).</summary>
    public IReadOnlyDictionary<string, long> PackCoins { get; init; } = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["qtz_pack_small"] = 500,
        ["qtz_pack_medium"] = 1200,
        ["qtz_pack_large"] = 3000,
    };

    public long CoinsOf(string pack) => PackCoins.TryGetValue(pack, out var coins) ? coins : 0;

    public static StoreReceiptOptions FromConfiguration(IConfigurationSection section)
    {
        var defaults = new StoreReceiptOptions();
        var coins = section.GetSection(nameof(PackCoins));
        return new StoreReceiptOptions
        {
            PublicKey = section[nameof(PublicKey)] ?? "",
            ObfuscationSalt = section[nameof(ObfuscationSalt)] ?? "",
            PackCoins = coins.Exists()
                ? coins.GetChildren().ToDictionary(c => c.Key, c => ParseCoins(c), StringComparer.Ordinal)
                : defaults.PackCoins,
        };
    }

    private static long ParseCoins(IConfigurationSection entry) =>
        long.TryParse(entry.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new InvalidOperationException($"StandIn:Rest:{Section}:{nameof(PackCoins)}:{entry.Key} must be a whole number of coins, got '{entry.Value}'.");
}
