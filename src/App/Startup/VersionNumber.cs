using Engine.Logging;

namespace App.Startup;

/// <summary>Reads and compares app version numbers such as "1.2" or "1.4.0.12": two to four
/// dot-separated whole numbers (major, minor, build, revision).</summary>
/// <remarks>Components are compared in order; a missing component ranks below any present one,
/// so "1.2" is below "1.2.0". Text that is not such a version reads as "0.0", the lowest version:
/// a malformed minimum version from the backend then requires nothing instead of locking every
/// player out. Callers that want to say so use <see cref="TryParse"/>.</remarks>
public static class VersionNumber
{
    /// <summary>The version of no requirement: what missing or unreadable text reads as.</summary>
    public static Version Zero { get; } = new(0, 0);

    private const int MinComponents = 2;
    private const int MaxComponents = 4;
    private const int LoggedLength = 40;

    /// <summary>Compares two version texts: below zero when <paramref name="left"/> is the lower
    /// version, zero when equal, above zero when higher. Unreadable text counts as "0.0".</summary>
    public static int Compare(string? left, string? right) =>
        ParseOrZero(left).CompareTo(ParseOrZero(right));

    /// <summary>Whether the backend's <paramref name="minimum"/> app version is above this app's
    /// <paramref name="current"/> one. A version that cannot be read requires nothing (a warning
    /// names it): a malformed value must not lock every player out.</summary>
    public static bool RequiresUpdate(string? minimum, string? current)
    {
        if (!TryParse(minimum, out var required))
        {
            Log.Warning("The server's minimum app version \"" + LogText.Cut(minimum, LoggedLength) + "\" is not a version number; no update is required");
            return false;
        }
        if (!TryParse(current, out var own))
        {
            Log.Warning("This app's version \"" + LogText.Cut(current, LoggedLength) + "\" is not a version number; no update is required");
            return false;
        }
        return required.CompareTo(own) > 0;
    }

    /// <summary>The version <paramref name="text"/> names, or "0.0" when it names none.</summary>
    public static Version ParseOrZero(string? text)
    {
        return TryParse(text, out var version) ? version : Zero;
    }

    /// <summary>Reads <paramref name="text"/>. Null or empty text is no version and reads as
    /// "0.0" (returns true). Anything else that is not two to four dot-separated whole numbers
    /// from 0 to <see cref="int.MaxValue"/> (surrounding white space allowed) returns false with
    /// "0.0".</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = Zero;
        if (string.IsNullOrEmpty(text))
            return true;

        var parts = text.Trim().Split('.');
        if (parts.Length is < MinComponents or > MaxComponents)
            return false;

        var components = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryParseComponent(parts[i], out components[i]))
                return false;
        }

        version = components.Length switch
        {
            2 => new Version(components[0], components[1]),
            3 => new Version(components[0], components[1], components[2]),
            _ => new Version(components[0], components[1], components[2], components[3]),
        };
        return true;
    }

    private static bool TryParseComponent(string part, out int value)
    {
        value = 0;
        if (part.Length == 0)
            return false;
        long accumulated = 0;
        foreach (var c in part)
        {
            // Only ASCII digits: no signs, no inner spaces, no other scripts' digits.
            if (c is < '0' or > '9')
                return false;
            accumulated = accumulated * 10 + (c - '0');
            if (accumulated > int.MaxValue)
                return false;
        }
        value = (int)accumulated;
        return true;
    }
}
