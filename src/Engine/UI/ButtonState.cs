namespace Engine.UI;

/// <summary>The look a button has right now.</summary>
public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
