namespace App.Push;

/// <summary>Whether the player is looking at the shell's window right now.</summary>
public interface IWindowFocus
{
    bool IsFocused { get; }
}
