namespace WebView.Chromium;

/// <summary>An alert, confirm, prompt or beforeunload dialog that the page opened.</summary>
public sealed record PageDialog(string Type, string Message, string DefaultPrompt);
