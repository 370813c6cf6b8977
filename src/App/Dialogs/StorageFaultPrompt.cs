using Engine.Hosting;
using Engine.Logging;
using Modules;
using Modules.Localization;

namespace App.Dialogs;

/// <summary>
/// Tells the player when this computer refuses to keep the game's records (a full disk, a
/// read-only or blocked data folder): one dialog for all refused saves, in the player's language,
/// whose "Try again" writes them again and whose "Quit" leaves (the records written before stay
/// whole). Play goes on beneath once every record is written.
/// </summary>
public static class StorageFaultPrompt
{
    public const string TitleKey = "storage-fail-title";
    public const string DiskFullKey = "storage-fail-full";
    public const string NotAllowedKey = "storage-fail-readonly";
    public const string OtherKey = "storage-fail-other";

    private static GameHost? watched;
    private static Task? showing;

    /// <summary>The dialog's flow while it shows.</summary>
    public static Task? current => showing is { IsCompleted: false } ? showing : null;

    /// <summary>Shows the dialog on <paramref name="host"/> for every refused save from now on, and
    /// at once for one refused before.</summary>
    public static void Watch(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(watched, host)) return;
        if (watched is null) SaveFailures.failed += OnFailed;
        watched = host;
        // Only this data folder's refusals: another folder's (a test's, an earlier data home) are
        // not this player's to fix.
        if (SaveFailures.pending.Any(p => p.path.StartsWith(PersistentStorage.dataPath, StringComparison.Ordinal))) host.Post(ShowOnce);
    }

    /// <summary>Stops watching (the host goes; tests).</summary>
    public static void Reset()
    {
        SaveFailures.failed -= OnFailed;
        watched = null;
        showing = null;
    }

    /// <summary>The message for the first record not written.</summary>
    public static string Message(SaveFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        // The texts go through a regular-expression replacement, where "$" is special.
        var folder = (Path.GetDirectoryName(failure.path) ?? failure.path).Replace("$", "$$", StringComparison.Ordinal);
        var reason = failure.error.Message.Replace("$", "$$", StringComparison.Ordinal);
        return failure.kind switch
        {
            SaveFailureKind.DiskFull => Localization.Translate(DiskFullKey, ("{folder}", folder)),
            SaveFailureKind.NotAllowed => Localization.Translate(NotAllowedKey, ("{folder}", folder)),
            _ => Localization.Translate(OtherKey, ("{folder}", folder), ("{reason}", reason)),
        };
    }

    private static void OnFailed(SaveFailure failure)
    {
        var host = watched;
        // Only the host that runs now shows it; a save after it stopped is kept for the next.
        if (host is null || !ReferenceEquals(GameHost.Current, host)) return;
        // A save may run off the main thread (a vendor stand-in); the dialog is shown on it.
        host.Post(ShowOnce);
    }

    private static void ShowOnce()
    {
        var host = watched;
        if (host is null || current is not null || SaveFailures.pending.Count == 0) return;
        showing = Show(host);
    }

    private static async Task Show(GameHost host)
    {
        try
        {
            await RetryOrQuitDialog.Offer(
                () => Localization.Translate(TitleKey),
                () => SaveFailures.pending is [var first, ..] ? Message(first) : "",
                SaveFailures.RetryAll,
                host.Services);
        }
        catch (Exception e)
        {
            Log.Error(e, "The dialog about the records that could not be saved failed");
        }
    }
}
