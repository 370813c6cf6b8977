using Engine.Input;
using Engine.UI;

namespace App.Screens.Forms;

/// <summary>A text field that passes Tab and Shift+Tab on to its form's focus order.</summary>
public sealed class FormInput : TextInput
{
    public FormInput(string? name = null) : base(name)
    {
        FontSize = Theme.FontBody;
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
