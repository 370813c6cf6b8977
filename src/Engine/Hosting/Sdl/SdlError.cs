using SDL;

namespace Engine.Hosting.Sdl;

internal static class SdlError
{
    /// <summary>SDL's last error text, or a placeholder when it set none.</summary>
    public static string Last
    {
        get
        {
            var text = SDL3.SDL_GetError();
            return string.IsNullOrEmpty(text) ? "no reason given" : text;
        }
    }
}
