using System.Globalization;

namespace Modules.Firebase.Messaging;

/// <summary>
/// How a push token appears in the log: its first few characters and its length. Enough to tell
/// two tokens apart while reading a log, too little to address the device with.
/// </summary>
public static class PushTokenText
{
    private const int ShownCharacters = 6;

    public static string Mask(string? token)
    {
        if (token is null) return "(none)";
        var shown = token.Length <= ShownCharacters * 2 ? "" : token[..ShownCharacters];
        return shown + "…(" + token.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
    }
}
