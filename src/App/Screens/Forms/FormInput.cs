using Engine.Input;
using Engine.UI;

namespace App.Screens.Forms;

/// <summary>A text field that passes Tab and Shift+Tab on to its form's focus order.</summary>
public sealed class FormInput : TextInput
{
    /// <summary>Room for the longest e-mail address there is (254) and any sane password; a
    /// pasted megabyte is cut here instead of being laid out every frame and sent to the backend.</summary>
    public const int DefaultMaxLength = 256;

    public FormInput(string? name = null) : base(name)
    {
        FontSize = Theme.FontBody;
        MaxLength = DefaultMaxLength;
    }

    public FocusChain? Chain { get; set; }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Tab && Chain is not null)
        {
            Chain.Move(this, e.Modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        base.OnKeyDown(e);
    }
}
