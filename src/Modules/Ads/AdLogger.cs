namespace Modules.Ads;

/// <summary>
/// The ads module's log lines, dropped below the configured <see cref="AdsSettings.logLevel"/>
/// (read at every call, so a level from the backend's document applies at once). Without settings
/// nothing is dropped.
/// </summary>
public static class AdLogger
{
    public static void Log(string message)
    {
        if (Allows(LogLevel.Log)) Engine.Logging.Log.Info("LOG:  " + message);
    }

    public static void LogWarning(string message)
    {
        if (Allows(LogLevel.Warn)) Engine.Logging.Log.Info("WARNING:  " + message);
    }

    public static void LogError(string message)
    {
        if (Allows(LogLevel.Error)) Engine.Logging.Log.Error("ERROR:  " + message);
    }

    public static void Log(object obj, string message)
    {
        if (Allows(LogLevel.Log)) Engine.Logging.Log.Info($"Log from ==>  [--{TypeName(obj)}--]\nMessage ==> {message}");
    }

    public static void LogWarning(object obj, string message)
    {
        if (Allows(LogLevel.Warn)) Engine.Logging.Log.Info($"Warning from ==>  [--{TypeName(obj)}--]\nWarning message ==> {message}");
    }

    public static void LogError(object obj, string message)
    {
        if (Allows(LogLevel.Error)) Engine.Logging.Log.Info($"ERROR from ==>  [--{TypeName(obj)}--]\nERROR message ==> {message}");
    }

    private static string TypeName(object? obj) => obj?.GetType().Name ?? "null";

    private static bool Allows(LogLevel level) => (AdsSettings.instance?.logLevel ?? LogLevel.Log) >= level;
}
