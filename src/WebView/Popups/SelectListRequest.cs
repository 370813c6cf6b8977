using SkiaSharp;

namespace WebView.Popups;

/// <summary>
/// A select element of the page asked to open its list. The shell shows the list and answers
/// once: <see cref="Choose"/> with an option's index, or <see cref="Cancel"/>. The view closes an
/// open request itself when the page goes away. Main thread only.
/// </summary>
public sealed class SelectListRequest
{
    private readonly Action<int?> answer;

    public SelectListRequest(SKRect bounds, IReadOnlyList<SelectListItem> items, int selectedIndex, Action<int?> answer)
    {
        Bounds = bounds;
        Items = items;
        SelectedIndex = selectedIndex;
        this.answer = answer;
    }

    /// <summary>Where the select element is, in CSS pixels of the page's viewport.</summary>
    public SKRect Bounds { get; }

    /// <summary>The rows in document order: group headings and options.</summary>
    public IReadOnlyList<SelectListItem> Items { get; }

    /// <summary>The option index selected now, or -1.</summary>
    public int SelectedIndex { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The option chosen, null when the list closed without a choice (also while open).</summary>
    public int? ChosenIndex { get; private set; }

    /// <summary>Raised once, when the request is answered or closed by the view.</summary>
    public event Action<SelectListRequest>? Closed;

    /// <summary>Chooses the option with index <paramref name="optionIndex"/>; false (and nothing sent)
    /// when the request is closed or the option cannot be chosen.</summary>
    public bool Choose(int optionIndex)
    {
        if (!IsOpen || !Items.Any(i => i.OptionIndex == optionIndex && i.CanBeChosen)) return false;
        ChosenIndex = optionIndex;
        Finish(optionIndex);
        return true;
    }

    /// <summary>Closes the list without a choice: the page's value stays as it was.</summary>
    public bool Cancel()
    {
        if (!IsOpen) return false;
        Finish(null);
        return true;
    }

    /// <summary>The page went away; nothing is sent.</summary>
    public void Dismiss()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Closed?.Invoke(this);
    }

    private void Finish(int? chosen)
    {
        IsOpen = false;
        try
        {
            answer(chosen);
        }
        finally
        {
            Closed?.Invoke(this);
        }
    }
}
