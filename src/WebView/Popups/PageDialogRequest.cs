namespace WebView.Popups;

/// <summary>
/// A dialog the page opened and waits on. The page stays blocked until <see cref="Answer"/> is
/// called; only the first answer counts. The view may also close the request itself (the page
/// navigated away, or the view went away), after which <see cref="IsOpen"/> is false and
/// <see cref="Closed"/> has been raised. Main thread only.
/// </summary>
public sealed class PageDialogRequest
{
    private readonly Action<bool, string> answer;

    public PageDialogRequest(PageDialogKind kind, string message, string defaultPrompt, string url, Action<bool, string> answer)
    {
        Kind = kind;
        Message = message ?? "";
        DefaultPrompt = defaultPrompt ?? "";
        Url = url ?? "";
        this.answer = answer;
    }

    public PageDialogKind Kind { get; }

    public string Message { get; }

    /// <summary>The text a prompt starts with.</summary>
    public string DefaultPrompt { get; }

    /// <summary>The address of the frame that opened the dialog.</summary>
    public string Url { get; }

    /// <summary>Neither answered nor closed by the view.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>The answer that was given, when one was (null while open or when the view closed it).</summary>
    public (bool Accepted, string Text)? Result { get; private set; }

    /// <summary>Raised once, when the request is answered or closed by the view.</summary>
    public event Action<PageDialogRequest>? Closed;

    /// <summary>The answer the page would get if the shell did not ask the player: accept, with the
    /// prompt's default text.</summary>
    public bool AnswerWithDefault() => Answer(true, DefaultPrompt);

    /// <summary>Answers the page: OK or Cancel, and for a prompt the text entered. False when the
    /// request was already answered or closed.</summary>
    public bool Answer(bool accept, string? text = null)
    {
        if (!IsOpen) return false;
        IsOpen = false;
        var reply = Kind == PageDialogKind.Prompt ? text ?? "" : "";
        Result = (accept, reply);
        try
        {
            answer(accept, reply);
        }
        finally
        {
            Closed?.Invoke(this);
        }
        return true;
    }

    /// <summary>The dialog went away without an answer from the shell (the view decides this).</summary>
    public void Dismiss()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Closed?.Invoke(this);
    }

    public static PageDialogKind ParseKind(string? type) => type switch
    {
        "confirm" => PageDialogKind.Confirm,
        "prompt" => PageDialogKind.Prompt,
        "beforeunload" => PageDialogKind.BeforeUnload,
        _ => PageDialogKind.Alert,
    };
}
