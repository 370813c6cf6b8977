namespace WebView.Popups;

/// <summary>
/// The popups of a page that the browser cannot show by itself in our window: select lists and
/// page dialogs. A view raises these on the main thread; whoever handles one answers it.
/// </summary>
public interface IPagePopups
{
    /// <summary>A select element opened its list. Nobody listening: the list closes unanswered.</summary>
    event Action<SelectListRequest>? SelectListOpened;

    /// <summary>The page opened a dialog and waits. With no handler the view answers it at once
    /// with <see cref="PageDialogRequest.AnswerWithDefault"/>.</summary>
    event Action<PageDialogRequest>? DialogOpening;
}
