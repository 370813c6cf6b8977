namespace Modules;

/// <summary>
/// What the current process has learnt so far; kept in memory only, so it survives screen
/// changes (a return to the splash screen after a logout) but not a restart.
/// </summary>
public sealed class SessionData
{
    private static SessionData? shared;

    /// <summary>Set the first time the start-up sequence runs in this process.</summary>
    public bool sessionInitiated;

    /// <summary>The start-up record fetched from the backend in this process. Its type belongs to
    /// the shell, which this library does not reference, so it is held untyped here.</summary>
    public object? gameInit;

    public static SessionData instance
    {
        get => shared ??= new SessionData();
        set => shared = value;
    }

    /// <summary>The form shown in log lines.</summary>
    public string ToJson() => StoredRecordCodec.ToJson(this);
}
