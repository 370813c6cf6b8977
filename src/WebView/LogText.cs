namespace WebView;

/// <summary>Text that a page controls (addresses, messages, dialog texts), made fit for a log line:
/// on one line, so a page cannot forge lines of its own, and cut as every outside text is.</summary>
internal static class LogText
{
    public const int MaxLength = Engine.Logging.LogText.DefaultMax;

    public static string Cut(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Engine.Logging.LogText.Cut(text.ReplaceLineEndings(" "), MaxLength);
}
