using System.Globalization;
using StandIn.Rest.Faults;

namespace StandIn.Rest;

/// <summary>
/// What the REST API answers and how strict it is, from the section "StandIn:Rest". Every value
/// has a default that lets the shell start against a fresh stand-in.
/// </summary>
public sealed record RestOptions
{
    public const string Section = "Rest";

    /// <summary>Release time of the current terms of service (Unix seconds) sent by "api/init".</summary>
    public long DatetimeVop { get; init; } = 1_735_689_600;

    /// <summary>Lowest app versions that may still play.</summary>
    public string AndroidVersion { get; init; } = "1.0.0";

    public string IosVersion { get; init; } = "1.0.0";

    /// <summary>Where the tracking pre-prompt goes and which variant it shows.</summary>
    public int AttPlace { get; init; } = 1;

    public int AttVersion { get; init; } = 3;

    public bool Ios14 { get; init; } = true;

    public bool Ios145 { get; init; } = true;

    /// <summary>The key shared with the shell that signs the video-end query. Empty: no video end is
    /// ever confirmed.</summary>
    public string VideoEndKey { get; init; } = "";

    /// <summary>Coins granted for one confirmed video.</summary>
    public int VideoReward { get; init; } = 10;

    /// <summary>The shortest rewarded ad, in seconds: a video confirmed sooner after it was
    /// announced cannot have been watched. The real value is the ads sandbox's test ad length.</summary>
    public double VideoMinimumSeconds { get; init; } = 5;

    /// <summary>Video starts, and separately video ends, one player may make per minute.</summary>
    public int VideoCallsPerMinute { get; init; } = 12;

    /// <summary>How long an announced video may take to be confirmed.</summary>
    public int VideoTokenLifetimeMinutes { get; init; } = 60;

    /// <summary>The host both origins share; cookies ignore ports, so a cookie for this domain
    /// reaches the web game and the REST client alike.</summary>
    public string CookieDomain { get; init; } = "korvali.localhost";

    public string SessionCookieName { get; init; } = "korvali_session";

    /// <summary>PBKDF2 (SHA-256) rounds for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 210_000;

    public int MinimumPasswordLength { get; init; } = 6;

    /// <summary>A second reset request within this many minutes is refused with "reset_wait".</summary>
    public int ResetWaitMinutes { get; init; } = 30;

    /// <summary>Pack ids of the store, in the order the shell lists them.</summary>
    public IReadOnlyList<string> Packs { get; init; } = ["qtz_pack_small", "qtz_pack_medium", "qtz_pack_large"];

    /// <summary>A JSON file that replaces the built-in ads configuration document; empty for the
    /// built-in one.</summary>
    public string AdsConfigPath { get; init; } = "";

    /// <summary>Paths that answer with a fault from the start (tests can also switch them at run time).</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>How the Facebook and Google sandbox tokens are checked (section "SocialTokens").</summary>
    public Auth.SocialTokenOptions SocialTokens { get; init; } = new();

    /// <summary>How store receipts are checked and what each pack grants (section "StoreReceipts").</summary>
    public Payments.StoreReceiptOptions StoreReceipts { get; init; } = new();

    public static RestOptions FromConfiguration(IConfigurationSection section)
    {
        var defaults = new RestOptions();
        return new RestOptions
        {
            DatetimeVop = Long(section, nameof(DatetimeVop), defaults.DatetimeVop),
            AndroidVersion = section[nameof(AndroidVersion)] ?? defaults.AndroidVersion,
            IosVersion = section[nameof(IosVersion)] ?? defaults.IosVersion,
            AttPlace = Int(section, nameof(AttPlace), defaults.AttPlace),
            AttVersion = Int(section, nameof(AttVersion), defaults.AttVersion),
            Ios14 = Bool(section, nameof(Ios14), defaults.Ios14),
            Ios145 = Bool(section, nameof(Ios145), defaults.Ios145),
            VideoEndKey = section[nameof(VideoEndKey)] ?? defaults.VideoEndKey,
            VideoReward = Int(section, nameof(VideoReward), defaults.VideoReward),
            VideoMinimumSeconds = Seconds(section, nameof(VideoMinimumSeconds), defaults.VideoMinimumSeconds),
            VideoCallsPerMinute = Int(section, nameof(VideoCallsPerMinute), defaults.VideoCallsPerMinute),
            VideoTokenLifetimeMinutes = Int(section, nameof(VideoTokenLifetimeMinutes), defaults.VideoTokenLifetimeMinutes),
            CookieDomain = section[nameof(CookieDomain)] ?? defaults.CookieDomain,
            SessionCookieName = NonEmpty(section, nameof(SessionCookieName), defaults.SessionCookieName),
            PasswordIterations = Int(section, nameof(PasswordIterations), defaults.PasswordIterations),
            MinimumPasswordLength = Int(section, nameof(MinimumPasswordLength), defaults.MinimumPasswordLength),
            ResetWaitMinutes = Int(section, nameof(ResetWaitMinutes), defaults.ResetWaitMinutes),
            Packs = section.GetSection(nameof(Packs)).Exists()
                ? section.GetSection(nameof(Packs)).GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray()
                : defaults.Packs,
            AdsConfigPath = section[nameof(AdsConfigPath)] ?? "",
            Faults = section.GetSection(nameof(Faults)).GetChildren().Select(FaultRule.FromConfiguration).ToArray(),
            SocialTokens = Auth.SocialTokenOptions.FromConfiguration(section.GetSection(Auth.SocialTokenOptions.Section)),
            StoreReceipts = Payments.StoreReceiptOptions.FromConfiguration(section.GetSection(Payments.StoreReceiptOptions.Section)),
        };
    }

    private static long Long(IConfigurationSection section, string key, long fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new InvalidOperationException($"StandIn:Rest:{key} must be a whole number, got '{text}'.");
        return value;
    }

    private static int Int(IConfigurationSection section, string key, int fallback)
    {
        var value = Long(section, key, fallback);
        if (value is < int.MinValue or > int.MaxValue)
            throw new InvalidOperationException($"StandIn:Rest:{key} is out of range, got '{section[key]}'.");
        return (int)value;
    }

    private static double Seconds(IConfigurationSection section, string key, double fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0 || !double.IsFinite(value))
            throw new InvalidOperationException($"StandIn:Rest:{key} must be a number of seconds, got '{text}'.");
        return value;
    }

    private static bool Bool(IConfigurationSection section, string key, bool fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!bool.TryParse(text, out var value))
            throw new InvalidOperationException($"StandIn:Rest:{key} must be true or false, got '{text}'.");
        return value;
    }

    private static string NonEmpty(IConfigurationSection section, string key, string fallback)
    {
        var text = section[key];
        return string.IsNullOrWhiteSpace(text) ? fallback : text;
    }
}
