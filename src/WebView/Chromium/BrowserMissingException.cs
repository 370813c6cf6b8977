namespace WebView.Chromium;

/// <summary>The web view cannot start: no browser program is installed (or the one set in the
/// options is not there). The message says what to install.</summary>
public sealed class BrowserMissingException : FileNotFoundException
{
    public BrowserMissingException(string message, string? fileName = null) : base(message, fileName)
    {
    }

    public BrowserMissingException()
    {
    }

    public BrowserMissingException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
