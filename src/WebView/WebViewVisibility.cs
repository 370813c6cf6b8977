namespace WebView;

/// <summary>How the web view takes part in the screen.</summary>
public enum WebViewVisibility
{
    /// <summary>Drawn and takes input.</summary>
    Visible,

    /// <summary>Not drawn and takes no input; it keeps its place and size.</summary>
    Invisible,

    /// <summary>Not drawn, takes no input and stops producing frames until it is visible again.</summary>
    Gone,
}
