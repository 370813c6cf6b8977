namespace StandIn.Rest.Startup;

/// <summary>
/// The start-up record "api/init" answers with, changeable while the server runs: tests set a new
/// terms release time or a higher minimum version between two calls, and a person does the same
/// through the admin route. Starts from <see cref="RestOptions"/>. Every read and write is atomic;
/// <see cref="Current"/> gives all values of one moment together.
/// </summary>
public sealed class StartupRecord
{
    private readonly object gate = new();
    private StartupValues values;
    private string? rawOverride;

    public StartupRecord(RestOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        values = new StartupValues(options.DatetimeVop, options.AndroidVersion, options.IosVersion, options.AttPlace, options.AttVersion);
    }

    /// <summary>Release time of the current terms of service, Unix seconds.</summary>
    public long DatetimeVop
    {
        get => Current.DatetimeVop;
        set => Change(v => v with { DatetimeVop = value });
    }

    /// <summary>Lowest Android app version that may still play, as the backend writes it (any text).</summary>
    public string AndroidVersion
    {
        get => Current.AndroidVersion;
        set => Change(v => v with { AndroidVersion = value ?? throw new ArgumentNullException(nameof(value)) });
    }

    public string IosVersion
    {
        get => Current.IosVersion;
        set => Change(v => v with { IosVersion = value ?? throw new ArgumentNullException(nameof(value)) });
    }

    /// <summary>Where the tracking pre-prompt goes.</summary>
    public int AttPlace
    {
        get => Current.AttPlace;
        set => Change(v => v with { AttPlace = value });
    }

    /// <summary>Which variant of the tracking pre-prompt is shown.</summary>
    public int AttVersion
    {
        get => Current.AttVersion;
        set => Change(v => v with { AttVersion = value });
    }

    /// <summary>
    /// When set, "api/init" answers exactly this text (a record with members missing or of the
    /// wrong type, or no JSON at all) instead of the values above; null serves the values again.
    /// </summary>
    public string? RawOverride
    {
        get
        {
            lock (gate) return rawOverride;
        }
        set
        {
            lock (gate) rawOverride = value;
        }
    }

    /// <summary>All typed values as they are at this moment.</summary>
    public StartupValues Current
    {
        get
        {
            lock (gate) return values;
        }
    }

    /// <summary>Changes several values in one step, so no reader sees half of the change.</summary>
    public StartupValues Change(Func<StartupValues, StartupValues> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (gate)
        {
            values = change(values);
            return values;
        }
    }

    /// <summary>Applies a partial change (typed values and raw override) in one step.</summary>
    public (StartupValues Values, string? RawOverride) Apply(StartupRecordChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (gate)
        {
            values = change.ApplyTo(values);
            if (change.ChangesRawOverride) rawOverride = change.RawOverride;
            return (values, rawOverride);
        }
    }
}
