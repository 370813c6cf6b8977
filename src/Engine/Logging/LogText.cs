using System.Globalization;

namespace Engine.Logging;

/// <summary>
/// Keeps text that comes from outside (page messages, request and answer bodies, page text) to a
/// bounded size in log lines: a flood of large messages must not fill the disk or the memory, and
/// the head of a text says enough to find the message again.
/// </summary>
public static class LogText
{
    /// <summary>How much of a page message or a body a log line shows.</summary>
    public const int DefaultMax = 300;

    /// <summary>The text when it has at most <paramref name="max"/> characters; otherwise its first
    /// <paramref name="max"/> characters and the total length, e.g. "{"event":"a",...(12345 chars)".
    /// <paramref name="mask"/> hides the secrets of the part that is kept; it runs on the kept part
    /// only (before the length is added), so a cut-off secret is masked as well as a whole one and
    /// the cost stays bounded however long the text is.</summary>
    public static string Cut(string? text, int max = DefaultMax, Func<string, string>? mask = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= max) return mask is null ? text : mask(text);

        var keep = max;
        // Never split a surrogate pair: half a character would be written as a replacement mark.
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        var head = text[..keep];
        if (mask is not null) head = mask(head);
        return head + "...(" + text.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
    }

    /// <summary>
    /// <paramref name="text"/> as one log line: line breaks, other control characters and the
    /// characters that reorder text on screen are written as escapes ("\n", "\u202E"). Names and
    /// answers from outside end up in log lines; unescaped, a newline in one could forge a line of
    /// its own and a direction override could make a line read differently from what it holds.
    /// </summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;

        var line = new System.Text.StringBuilder(text.Length + 16);
        line.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) line.Append(c);
            else if (c == '\n') line.Append("\\n");
            else if (c == '\r') line.Append("\\r");
            else line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }

    /// <summary>Whether <paramref name="text"/> is written unchanged by <see cref="OneLine"/>.</summary>
    public static bool IsOneLine(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (NeedsEscape(c)) return false;
        return true;
    }

    private static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\t') || (c >= '\u007F' && c <= '\u009F') ||
        (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069') ||
        c is '\u200E' or '\u200F' or '\u061C' or '\u2028' or '\u2029';
}
