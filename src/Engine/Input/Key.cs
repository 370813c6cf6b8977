namespace Engine.Input;

/// <summary>The keys the shell reacts to; everything else arrives as <see cref="Other"/> (text comes separately).</summary>
public enum Key
{
    Other = 0,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    V,
    X,
    Z,
    Y,
    /// <summary>The "back" button of a mouse; it acts like the back key.</summary>
    BrowserBack,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}
