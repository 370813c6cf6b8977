using System.Globalization;
using Engine.Logging;

namespace Modules;

/// <summary>Moves a file (or a directory in a file's place) that cannot be read out of the way,
/// under a name that says when, so whatever is written next does not overwrite what it held.</summary>
public static class UnreadableFile
{
    /// <summary>The name it is kept under, or null (with a warning) when the move fails and it
    /// stays where it is.</summary>
    public static string? KeepAside(string path)
    {
        var stamped = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = stamped;
        // Never over an earlier unreadable copy, even one from the same millisecond.
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamped + "-" + n;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not move the unreadable " + path + " aside: " + e.Message);
            return null;
        }
    }
}
