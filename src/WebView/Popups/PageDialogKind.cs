namespace WebView.Popups;

/// <summary>The dialogs a page can open with <c>alert</c>, <c>confirm</c>, <c>prompt</c> and a beforeunload handler.</summary>
public enum PageDialogKind
{
    Alert,
    Confirm,
    Prompt,
    BeforeUnload,
}
