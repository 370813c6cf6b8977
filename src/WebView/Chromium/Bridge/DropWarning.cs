namespace WebView.Chromium.Bridge;

/// <summary>
/// Counts dropped messages and says when a warning is due: at the first drop, then at most once a
/// second, each warning with the drops since the one before and the total. Callers hold their own
/// lock around it.
/// </summary>
internal sealed class DropWarning(TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private long unreported;
    private long? lastWarning;

    public long Total { get; private set; }

    /// <summary>Counts one drop; the report to log, or null while the last warning is under a second old.</summary>
    public Report? Dropped()
    {
        Total++;
        unreported++;
        return Due();
    }

    /// <summary>The drops not warned about yet, when a warning is due now.</summary>
    public Report? Flush() => unreported > 0 ? Due() : null;

    private Report? Due()
    {
        var now = time.GetTimestamp();
        if (lastWarning is { } last && time.GetElapsedTime(last, now) < Interval) return null;
        lastWarning = now;
        var report = new Report(unreported, Total);
        unreported = 0;
        return report;
    }

    internal readonly record struct Report(long Since, long Total);
}
