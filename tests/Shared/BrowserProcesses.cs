/*
 * Finds browsers by scanning the command line of each process under /proc for a profile path
 * inside the given folder.
 */
namespace Tests.Shared;

/// <summary>The main Chromium processes (not their renderers and helpers) whose profile lies in a
/// given folder, read from /proc.</summary>
internal static class BrowserProcesses
{
    public static List<int> In(string profilesFolder)
    {
        // Ending in exactly one separator keeps a sibling out: "/tmp/a" must not match
        // "/tmp/ab/profile".
        var marker = "--user-data-dir=" + profilesFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string[] args;
            try
            {
                args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process can end between the listing and the read, or be unreadable; it is
                // passed over.
                continue;
            }
            if (args.Any(a => a.StartsWith(marker, StringComparison.Ordinal)) && !args.Any(a => a.StartsWith("--type=", StringComparison.Ordinal)))
                found.Add(pid);
        }
        return found;
    }
}
