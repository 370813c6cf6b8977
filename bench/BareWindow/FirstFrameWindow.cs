/*
 * Opens an SDL window, stretches one decoded image over its whole output and presents it, so the
 * time to a first frame can be taken. Open acquires the SDL subsystems, window, renderer and
 * bitmap and hands them to the instance, which owns them until Dispose. DrawAndPresent paints a
 * single frame from them, and Hold then keeps taking events. SDL expects window and event calls on
 * the main thread, so run the whole sequence there.
 */
using SDL;
using SkiaSharp;

namespace BareWindow;

/// <summary>One window with the GL ES renderer and one decoded image, drawn by Skia into a CPU
/// surface and uploaded to a streaming texture, as the shell's window host draws its frames.</summary>
internal sealed unsafe class FirstFrameWindow : IDisposable
{
    public const string PresentedLine = "Bare window: first frame presented";

    private static readonly SKSizeI Size = new(529, 942);

    private readonly SDL_Window* window;
    private readonly SDL_Renderer* renderer;
    private readonly SKBitmap image;

    private FirstFrameWindow(SDL_Window* window, SDL_Renderer* renderer, SKBitmap image)
    {
        this.window = window;
        this.renderer = renderer;
        this.image = image;
    }

    /// <param name="recreate">Leave the GL flag and attributes off the window, so the renderer has SDL make it again.</param>
    public static FirstFrameWindow Open(string imagePath, bool recreate)
    {
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL video did not start: " + SDL3.SDL_GetError());
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        // SDL reads GL attributes when a window is created, so they must be set before
        // SDL_CreateWindow. Without them and the OpenGL flag, the GL ES renderer has to replace
        // the window with a fitting one.
        if (!recreate)
        {
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL3.SDL_GL_CONTEXT_PROFILE_ES);
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 2);
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 0);
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }
        var window = SDL3.SDL_CreateWindow("Bare window", Size.Width, Size.Height, flags);
        if (window == null) throw new InvalidOperationException("No window: " + SDL3.SDL_GetError());
        var renderer = SDL3.SDL_CreateRenderer(window, "opengles2");
        // A null name lets SDL choose a renderer that works, so a machine without GL ES still
        // shows a frame.
        if (renderer == null) renderer = SDL3.SDL_CreateRenderer(window, (string?)null);
        if (renderer == null) throw new InvalidOperationException("No renderer: " + SDL3.SDL_GetError());
        SDL3.SDL_SetRenderVSync(renderer, 1);
        var image = SKBitmap.Decode(imagePath) ?? throw new InvalidDataException("Not an image: " + imagePath);
        return new FirstFrameWindow(window, renderer, image);
    }

    public void DrawAndPresent()
    {
        int w, h;
        // The output size is in pixels, so on a display scaled by 2 the 529 x 942 window gives
        // 1058 x 1884. A failed or empty answer falls back to the window size, because neither
        // surface nor texture can have zero sides.
        if (!SDL3.SDL_GetRenderOutputSize(renderer, &w, &h) || w <= 0 || h <= 0) (w, h) = (Size.Width, Size.Height);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("No drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        using (var picture = SKImage.FromBitmap(image))
            canvas.DrawImage(picture, SKRect.Create(w, h), new SKSamplingOptions(SKFilterMode.Linear));
        canvas.Flush();

        // BGRA32 names the byte order B, G, R, A, the same as the surface's Bgra8888, so rows are
        // uploaded without conversion.
        var texture = SDL3.SDL_CreateTexture(renderer, SDL3.SDL_PIXELFORMAT_BGRA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        if (texture == null) throw new InvalidOperationException("No texture: " + SDL3.SDL_GetError());
        // The pixmap points into the surface's own memory, so the upload has to happen while the
        // surface lives. RowBytes tells SDL the distance between rows.
        using (var pixels = surface.PeekPixels())
            SDL3.SDL_UpdateTexture(texture, null, pixels.GetPixels(), pixels.RowBytes);
        SDL3.SDL_RenderClear(renderer);
        SDL3.SDL_RenderTexture(renderer, texture, null, null);
        SDL3.SDL_RenderPresent(renderer);
        SDL3.SDL_DestroyTexture(texture);
    }

    /// <summary>Keeps the window up, taking its events, for <paramref name="ms"/> or until it is closed.</summary>
    public void Hold(int ms)
    {
        var end = Environment.TickCount64 + ms;
        SDL_Event e;
        while (Environment.TickCount64 < end)
        {
            // The 50 ms limit brings the loop back to its deadline check when no events come, so
            // Hold overruns by about one wait at most. With ms at 0 the loop is never entered.
            if (SDL3.SDL_WaitEventTimeout(&e, 50) && (SDL_EventType)e.type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) return;
        }
    }

    public void Dispose()
    {
        image.Dispose();
        // The renderer goes before the window it draws to, and the subsystems go last, with the
        // same flags Open started them with.
        SDL3.SDL_DestroyRenderer(renderer);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
