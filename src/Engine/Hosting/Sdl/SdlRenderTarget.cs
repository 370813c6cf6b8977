using Engine.Logging;
using SDL;
using SkiaSharp;

namespace Engine.Hosting.Sdl;

/// <summary>
/// The window's SDL renderer and one streaming texture at the window's pixel size. Each drawn
/// frame is a CPU picture (Skia) uploaded whole to the texture and presented; the renderer only
/// copies it, so which renderer we get matters for the upload speed alone.
/// </summary>
internal sealed unsafe class SdlRenderTarget : IDisposable
{
    private readonly SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private SKSizeI textureSize;

    /// <summary>
    /// The window flags (and GL context attributes, set now) that the first preferred renderer
    /// needs. A GL renderer given a window made without them has SDL destroy that window and make
    /// it again, so the desktop would first show an empty window and then a second one.
    /// </summary>
    public static SDL_WindowFlags PrepareWindowFor(IReadOnlyList<string> preferences)
    {
        switch (preferences.Count > 0 ? preferences[0] : null)
        {
            case "opengles2":
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL3.SDL_GL_CONTEXT_PROFILE_ES);
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 2);
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 0);
                return SDL_WindowFlags.SDL_WINDOW_OPENGL;
            case "opengl":
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, 0);
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 2);
                SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 1);
                return SDL_WindowFlags.SDL_WINDOW_OPENGL;
            default:
                return 0;
        }
    }

    public SdlRenderTarget(SDL_Window* window, IReadOnlyList<string> preferences, bool vsync)
    {
        foreach (var name in preferences)
        {
            renderer = SDL3.SDL_CreateRenderer(window, name);
            if (renderer != null) break;
            Log.Warning($"Renderer {name} is not available: {SdlError.Last}");
        }
        if (renderer == null) throw new InvalidOperationException("No SDL renderer could be created: " + SdlError.Last);

        Name = SDL3.SDL_GetRendererName(renderer) ?? "unknown";
        VSync = vsync && SDL3.SDL_SetRenderVSync(renderer, 1);
        if (vsync && !VSync) Log.Info($"Renderer {Name} has no vertical sync; frames are paced by the clock.");
        Log.Info($"Renderer: {Name}");
    }

    public string Name { get; }

    public bool VSync { get; }

    /// <summary>The drawable size in pixels (the window's size times its pixel density).</summary>
    public SKSizeI OutputSize
    {
        get
        {
            int w, h;
            return SDL3.SDL_GetRenderOutputSize(renderer, &w, &h) ? new SKSizeI(w, h) : SKSizeI.Empty;
        }
    }

    /// <summary>Copies a BGRA picture of <paramref name="size"/> into the texture (made or remade to fit).</summary>
    public void Upload(IntPtr pixels, int rowBytes, SKSizeI size)
    {
        EnsureTexture(size);
        if (!SDL3.SDL_UpdateTexture(texture, null, pixels, rowBytes))
            Log.Warning("Could not upload the frame: " + SdlError.Last);
    }

    /// <summary>Puts the texture on the window; with vsync on, this waits for the next refresh.</summary>
    public void Present() => SDL3.SDL_RenderPresent(renderer);

    /// <summary>Draws the texture to the back buffer (call before <see cref="Present"/> or <see cref="ReadPixels"/>).</summary>
    public void Compose()
    {
        SDL3.SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
        SDL3.SDL_RenderClear(renderer);
        if (texture != null) SDL3.SDL_RenderTexture(renderer, texture, null, null);
    }

    /// <summary>What the back buffer holds now, as the renderer will show it.</summary>
    public SKBitmap ReadPixels()
    {
        var raw = SDL3.SDL_RenderReadPixels(renderer, null);
        if (raw == null) throw new InvalidOperationException("Could not read the window's pixels: " + SdlError.Last);
        var converted = SDL3.SDL_ConvertSurface(raw, SDL3.SDL_PIXELFORMAT_BGRA32);
        SDL3.SDL_DestroySurface(raw);
        if (converted == null) throw new InvalidOperationException("Could not convert the window's pixels: " + SdlError.Last);
        try
        {
            var bitmap = new SKBitmap(new SKImageInfo(converted->w, converted->h, SKColorType.Bgra8888, SKAlphaType.Premul));
            var rowBytes = converted->w * 4;
            var from = (byte*)converted->pixels;
            var to = (byte*)bitmap.GetPixels();
            for (var y = 0; y < converted->h; y++)
                Buffer.MemoryCopy(from + (long)y * converted->pitch, to + (long)y * bitmap.RowBytes, bitmap.RowBytes, rowBytes);
            return bitmap;
        }
        finally
        {
            SDL3.SDL_DestroySurface(converted);
        }
    }

    private void EnsureTexture(SKSizeI size)
    {
        if (texture != null && textureSize == size) return;
        if (texture != null) SDL3.SDL_DestroyTexture(texture);
        // BGRA32 is SDL's name for bytes in B, G, R, A order: Skia's Bgra8888, so no swizzle.
        texture = SDL3.SDL_CreateTexture(renderer, SDL3.SDL_PIXELFORMAT_BGRA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, size.Width, size.Height);
        if (texture == null) throw new InvalidOperationException($"Could not make a {size.Width}x{size.Height} texture: {SdlError.Last}");
        textureSize = size;
        // The texture is drawn 1:1 onto the window and the canvas is opaque.
        SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL3.SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
    }

    public void Dispose()
    {
        if (texture != null) SDL3.SDL_DestroyTexture(texture);
        texture = null;
        if (renderer != null) SDL3.SDL_DestroyRenderer(renderer);
    }
}
