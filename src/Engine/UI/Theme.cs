using SkiaSharp;

namespace Engine.UI;

/// <summary>The shell's palette and spacing, shared by every screen so they look like one app.</summary>
public static class Theme
{
    public static readonly SKColor Background = new(0x0E, 0x16, 0x2B);
}
