/*
 * Forwards each call straight to SDL and keeps no state of its own; a change SDL refuses is logged
 * with its error text, not thrown.
 */
using Engine.Logging;
using SDL;

namespace Engine.Platform;

/// <summary>Screen saver and clipboard through SDL (needs SDL's video subsystem running).</summary>
public sealed class SdlSystemDisplay : ISystemDisplay
{
    public void SetScreenSaverAllowed(bool allowed)
    {
        var done = allowed ? SDL3.SDL_EnableScreenSaver() : SDL3.SDL_DisableScreenSaver();
        if (!done) Log.Warning($"Could not {(allowed ? "allow" : "hold off")} the screen saver: {SDL3.SDL_GetError()}");
    }

    /// <summary>
    /// Asks first so that a clipboard without text gives null; SDL's getter alone would report that
    /// as an empty string.
    /// </summary>
    public string? GetClipboardText() =>
        SDL3.SDL_HasClipboardText() ? SDL3.SDL_GetClipboardText() : null;

    public bool SetClipboardText(string text)
    {
        if (SDL3.SDL_SetClipboardText(text)) return true;
        Log.Warning($"Could not set the clipboard: {SDL3.SDL_GetError()}");
        return false;
    }
}
