namespace App.Push;

/// <summary>Whether the player is looking at the shell's window right now, and bringing it to the front.</summary>
public interface IWindowFocus
{
    bool IsFocused { get; }

    /// <summary>Brings the window to the front (restored when minimised); main thread.</summary>
    void Raise();
}
