using Engine.UI;

namespace App.Dialogs;

/// <summary>A button of an overlay that stops taking the pointer once its overlay is on its way
/// out, so a tap during the fade-out reaches what lies beneath instead of a dead button.</summary>
public sealed class DialogButton : Engine.UI.Button
{
    public DialogButton(string name, ButtonStyle style) : base("", style, name)
    {
        CornerRadius = Theme.RadiusMedium;
    }

    public bool TakesInput { get; set; } = true;

    public override bool ReceivesPointer => TakesInput;
}
