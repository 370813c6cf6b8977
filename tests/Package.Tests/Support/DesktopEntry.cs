/*
 * Reads the [Desktop Entry] group of a desktop file into a dictionary in one pass, skipping blank
 * lines and comments; a repeated key keeps its last value.
 */
namespace Package.Tests.Support;

/// <summary>The keys of a desktop entry file's [Desktop Entry] group.</summary>
internal static class DesktopEntry
{
    public static Dictionary<string, string> Read(string path)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var inGroup = false;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Another header, such as an action group's, switches collecting off, so its Exec
            // cannot replace the main one.
            if (line.StartsWith('[')) inGroup = line == "[Desktop Entry]";
            else if (inGroup && line.IndexOf('=', StringComparison.Ordinal) is > 0 and var equals)
                keys[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }
        return keys;
    }
}
