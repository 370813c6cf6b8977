using Engine.Logging;

namespace Modules;

/// <summary>
/// The player's stored agreement to the terms of service and to data use. No data-collecting
/// service may start without one. Flags are only ever raised by <see cref="GiveConsent"/> and only
/// lowered by the two withdrawal operations, and the accepted terms time never goes back.
/// </summary>
[StoredRecord("consent", FormerTypeNames = ["Modules.Consent"])]
public sealed class Consent
{
    public const string consentFileName = "consent";

    private static Consent? shared;
    private static bool loadAttempted;

    /// <summary>The player asked that personal data not be sold or shared.</summary>
    public bool doNotSellData;

    /// <summary>The player allows personalised ads and recommendations.</summary>
    public bool useForMarketingPurposes;

    /// <summary>Release time of the accepted terms of service, in Unix seconds (UTC).</summary>
    public long tosReleaseTime;

    /// <summary>The player allows tracking across apps and sites.</summary>
    public bool trackAcrossApps;

    /// <summary>The shared record, read from the device on first use; null while the player has
    /// not consented. Setting it does not store it.</summary>
    public static Consent? consent
    {
        get
        {
            if (shared is null && !loadAttempted)
            {
                loadAttempted = true;
                Load();
            }
            return shared;
        }
        set => shared = value;
    }

    public static bool haveConsent => consent is not null;

    /// <summary>Takes the stored record when there is one; otherwise keeps what is held.</summary>
    public static void Load()
    {
        var stored = PersistentStorage.Load<Consent>(consentFileName);
        if (stored is not null) shared = stored;
    }

    public static void Save()
    {
        if (shared is null) return;
        PersistentStorage.Save(shared, consentFileName);
    }

    /// <summary>Merges a consent into the shared record (creating it when there is none) and stores
    /// it. A false flag or an older time leaves the stored value as it is: giving consent never
    /// takes anything back.</summary>
    public static void GiveConsent(bool doNotSellData, bool useForMarketingPurposes, long tosReleaseTime, bool trackAcrossApps)
    {
        var record = consent ?? new Consent();
        shared = record;
        record.doNotSellData |= doNotSellData;
        record.useForMarketingPurposes |= useForMarketingPurposes;
        record.trackAcrossApps |= trackAcrossApps;
        if (tosReleaseTime > record.tosReleaseTime) record.tosReleaseTime = tosReleaseTime;
        Save();
    }

    public static void DisallowTracking()
    {
        var record = consent;
        if (record is null || !record.trackAcrossApps) return;
        record.trackAcrossApps = false;
        Save();
    }

    public static void DisallowMarketingPurposes()
    {
        var record = consent;
        if (record is null || !record.useForMarketingPurposes) return;
        record.useForMarketingPurposes = false;
        Save();
    }

    /// <summary>Whether the held consent covers the terms released at
    /// <paramref name="datetime_vop"/> (Unix seconds). Consent given at that very second counts.
    /// </summary>
    public static bool IsValidFor(long datetime_vop)
    {
        var record = consent;
        if (record is null)
        {
            Log.Info("Consent not yet given");
            return false;
        }
        return record.tosReleaseTime >= datetime_vop;
    }

    /// <summary>Forgets the held record and whether storage was asked, as on a fresh start.</summary>
    internal static void Forget()
    {
        shared = null;
        loadAttempted = false;
    }
}
