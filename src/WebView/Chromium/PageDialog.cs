namespace WebView.Chromium;

/// <summary>An alert, confirm, prompt or beforeunload dialog that the page opened; the view accepts it at once.</summary>
public sealed record PageDialog(string Type, string Message, string DefaultPrompt);
