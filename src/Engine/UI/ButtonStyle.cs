namespace Engine.UI;

public enum ButtonStyle
{
    /// <summary>The accent fill: the one main action of a screen.</summary>
    Primary,

    /// <summary>A raised surface with a border: the other actions.</summary>
    Secondary,

    /// <summary>Text only, a faint fill under the pointer: links and minor actions.</summary>
    Ghost,

    /// <summary>A red fill for actions that destroy something.</summary>
    Danger,
}
