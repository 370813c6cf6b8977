namespace WebView.Chromium.Navigation;

/// <summary>
/// Load progress of the top frame from page and network events, 0 to 100 and only rising within one
/// load: 10 when it starts, 30 when the document arrives, up to 85 as its requests finish, 100 at
/// the load event (or when loading stops). Used from the DevTools thread only.
/// </summary>
internal sealed class LoadProgress
{
    private int value = 100;
    private int started;
    private int finished;
    private bool committed;

    public int Value => value;

    /// <summary>Each method returns the new value when it changed, else null.</summary>
    public int? Started()
    {
        started = finished = 0;
        committed = false;
        value = 10;
        return value;
    }

    public int? Committed()
    {
        committed = true;
        return Raise(30);
    }

    public int? RequestStarted()
    {
        if (value >= 100) return null;
        started++;
        return RaiseFromRequests();
    }

    public int? RequestFinished()
    {
        if (value >= 100) return null;
        finished = Math.Min(finished + 1, started);
        return RaiseFromRequests();
    }

    public int? DomReady() => value >= 100 ? null : Raise(85);

    public int? Loaded() => Raise(100);

    private int? RaiseFromRequests() =>
        committed && started > 0 ? Raise(30 + 55 * finished / started) : null;

    private int? Raise(int to)
    {
        if (to <= value) return null;
        value = to;
        return value;
    }
}
