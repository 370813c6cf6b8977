using Engine.Hosting;

namespace App.Push;

/// <summary>The window has the keyboard focus. A host without a window (headless) counts as
/// focused: whatever it shows is all there is.</summary>
public sealed class HostWindowFocus(GameHost host) : IWindowFocus
{
    public bool IsFocused => host is not WindowHost window || window.HasKeyboardFocus;

    public void Raise()
    {
        if (host is WindowHost window) window.RaiseWindow();
    }
}
