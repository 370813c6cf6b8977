using Engine.Logging;

namespace App.Ads;

/// <summary>The log lines of the ads' start, as the start-up's service block writes them.</summary>
public static class AdsStart
{
    /// <summary>The log line of a start result.</summary>
    public static void Report(bool success, string error)
    {
        if (success) Log.Info("Ads init successful");
        else Log.Error("Ads init failed. Error: " + error);
    }
}
