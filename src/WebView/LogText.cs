namespace WebView;

/// <summary>Cuts text that a page controls (addresses, messages, dialog texts) before it goes into a log line.</summary>
internal static class LogText
{
    public const int MaxLength = 300;

    public static string Cut(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var flat = text.ReplaceLineEndings(" ");
        return flat.Length <= MaxLength ? flat : flat[..MaxLength] + $"... ({text.Length} chars)";
    }
}
