using Engine.Hosting.Sdl;
using Engine.Logging;
using Engine.Platform;
using SDL;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>The window's place and size on the desktop: kept between runs, raised, resized.</summary>
public sealed unsafe partial class WindowHost
{
    /// <summary>Raised when the window was moved or resized (main thread).</summary>
    public event Action? PlacementChanged;

    /// <summary>The window's place and size in points as the desktop shows it now; null while it is
    /// minimised, maximised or full-screen, whose size is not the one to open at next time.</summary>
    public WindowPlacement? Placement
    {
        get
        {
            const SDL_WindowFlags notNormal = SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
            if (window == null || (SDL3.SDL_GetWindowFlags(window) & notNormal) != 0) return null;
            int x, y, w, h;
            if (!SDL3.SDL_GetWindowPosition(window, &x, &y) || !SDL3.SDL_GetWindowSize(window, &w, &h)) return null;
            return new WindowPlacement(x, y, w, h);
        }
    }

    /// <summary>Brings the window to the front (restored when minimised) and asks for the focus; main thread.</summary>
    public void RaiseWindow()
    {
        if (window == null) return;
        if ((SDL3.SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) SDL3.SDL_RestoreWindow(window);
        if (!SDL3.SDL_RaiseWindow(window)) Log.Warning("Could not raise the window: " + SdlError.Last);
    }

    /// <summary>Resizes the window (in points), as the user dragging its border would.</summary>
    public void SetWindowSize(SKSizeI points)
    {
        if (window == null) return;
        if (!SDL3.SDL_SetWindowSize(window, points.Width, points.Height)) Log.Warning("Could not resize the window: " + SdlError.Last);
        // Window managers apply sizes asynchronously; wait so the next frame sees the new size.
        SDL3.SDL_SyncWindow(window);
        UpdateViewport();
        layoutChanged = true;
    }

    private static List<SKRectI> UsableDisplays()
    {
        var found = new List<SKRectI>();
        using var displays = SDL3.SDL_GetDisplays();
        if (displays is null) return found;
        for (var i = 0; i < displays.Count; i++)
        {
            SDL_Rect usable;
            if (SDL3.SDL_GetDisplayUsableBounds(displays[i], &usable)) found.Add(SKRectI.Create(usable.x, usable.y, usable.w, usable.h));
        }
        return found;
    }
}
