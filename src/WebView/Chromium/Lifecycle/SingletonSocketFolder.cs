namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Chromium keeps the socket that guards a profile in a folder of its own under the temporary
/// folder ("org.chromium.Chromium.XXXXXX") and links it from the profile as "SingletonSocket". It
/// removes that folder only when it ends cleanly; a browser we end with a kill leaves it behind,
/// so it is removed together with the profile.
/// </summary>
internal static class SingletonSocketFolder
{
    private const string FolderPrefix = "org.chromium.Chromium.";

    public static void RemoveFor(string profile)
    {
        try
        {
            var link = new FileInfo(Path.Combine(profile, "SingletonSocket"));
            if (link.LinkTarget is not { } target) return;
            var folder = Path.GetDirectoryName(target);
            // Only the folder Chromium made for this socket, never anything the link might name.
            if (folder is null || !Path.GetFileName(folder).StartsWith(FolderPrefix, StringComparison.Ordinal)) return;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's own temporary-file clean-up.
        }
    }
}
