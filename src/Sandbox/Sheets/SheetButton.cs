using Engine.Input;
using Engine.UI;

namespace Sandbox.Sheets;

/// <summary>
/// A button on a sandbox sheet that Tab can reach: it shows the focus ring while it has the
/// keyboard, presses on Enter or Space, and hands Tab and Escape to its sheet.
/// </summary>
public sealed class SheetButton : Button
{
    public SheetButton(string text = "", ButtonStyle style = ButtonStyle.Primary, string? name = null) : base(text, style, name)
    {
        KeyboardFocusable = true;
    }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key is Key.Tab or Key.Escape && FindInParents<SandboxSheet>() is { } sheet)
        {
            sheet.HandleSheetKey(e);
            return;
        }
        base.OnKeyDown(e);
    }
}
