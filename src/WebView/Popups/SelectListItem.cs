namespace WebView.Popups;

/// <summary>
/// One row of a select list: an option (<see cref="OptionIndex"/> is its index among the select's
/// options) or the heading of an option group (<see cref="OptionIndex"/> -1). A disabled option,
/// or any option of a disabled group, cannot be chosen.
/// </summary>
public sealed record SelectListItem(string Label, int OptionIndex, bool Disabled, bool InGroup = false)
{
    public bool IsGroup => OptionIndex < 0;

    public bool CanBeChosen => !IsGroup && !Disabled;

    public static SelectListItem Option(int index, string label, bool disabled = false, bool inGroup = false) => new(label, index, disabled, inGroup);

    public static SelectListItem Group(string label, bool disabled = false) => new(label, -1, disabled);
}
