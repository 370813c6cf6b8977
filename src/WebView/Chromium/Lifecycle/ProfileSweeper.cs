using Engine.Logging;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Removes browser profiles left behind when the shell did not end cleanly. A profile still in use
/// has Chromium's lock ("SingletonLock", a link to "host-pid") pointing at a live process; one that
/// was made only moments ago may not have its lock yet and is left alone too.
/// </summary>
internal static class ProfileSweeper
{
    private static readonly TimeSpan Young = TimeSpan.FromMinutes(2);

    public static void Sweep(string profilesFolder)
    {
        if (!Directory.Exists(profilesFolder)) return;
        foreach (var folder in Directory.GetDirectories(profilesFolder, "profile-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetCreationTimeUtc(folder) < Young || InUse(folder)) continue;
                SingletonSocketFolder.RemoveFor(folder);
                Directory.Delete(folder, recursive: true);
                Log.Info("[WEBVIEW] Removed a browser profile left from an earlier run.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[WEBVIEW] Could not remove an old browser profile: " + e.Message);
            }
        }
    }

    private static bool InUse(string folder)
    {
        var lockFile = new FileInfo(Path.Combine(folder, "SingletonLock"));
        var target = lockFile.LinkTarget;
        if (target is null) return false;
        var dash = target.LastIndexOf('-');
        if (dash < 0 || !int.TryParse(target[(dash + 1)..], out var pid)) return true;
        return Directory.Exists("/proc/" + pid) || !OperatingSystem.IsLinux();
    }
}
