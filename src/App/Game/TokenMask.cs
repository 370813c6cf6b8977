using App.Screens;
using Modules.GraphQL;

namespace App.Game;

/// <summary>Keeps the player's access token out of log lines that show addresses: the token is
/// part of the sign-in page's address, and that address passes through several loggers.</summary>
public static class TokenMask
{
    public static string Hide(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var token = GameScreen.accessToken;
        if (string.IsNullOrEmpty(token)) return text;
        text = text.Replace(token, LogMask.Text, StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(token);
        if (escaped != token) text = text.Replace(escaped, LogMask.Text, StringComparison.Ordinal);
        var spaced = token.Replace(" ", "%20", StringComparison.Ordinal);
        if (spaced != token && spaced != escaped) text = text.Replace(spaced, LogMask.Text, StringComparison.Ordinal);
        return text;
    }
}
