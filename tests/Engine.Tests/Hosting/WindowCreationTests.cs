using Engine.Hosting;
using Engine.Hosting.Sdl;
using SDL;
using Tests.Shared;

namespace Engine.Tests.Hosting;

/// <summary>The window is made once: the GL renderer finds the window it needs and does not have
/// SDL destroy it and make it again (the desktop would show an empty window first, then a second).</summary>
[Collection(SdlCollection.Name)]
public unsafe class WindowCreationTests
{
    private const string X11WindowNumber = "SDL.window.x11.window";

    [WindowFact]
    public void The_native_window_made_for_the_preferred_renderer_is_the_one_the_renderer_draws_into()
    {
        var (before, after, renderer) = NativeWindowAroundRenderer(prepared: true);

        Assert.Equal("opengles2", renderer);
        Assert.NotEqual(0, before);
        Assert.Equal(before, after);
    }

    [WindowFact]
    public void A_window_made_without_the_renderers_flags_is_made_again_by_the_renderer()
    {
        // What the window host did before: the same window, as SDL makes it for the GL renderer.
        var (before, after, _) = NativeWindowAroundRenderer(prepared: false);

        Assert.NotEqual(before, after);
    }

    private static (long Before, long After, string Renderer) NativeWindowAroundRenderer(bool prepared)
    {
        Assert.True(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO), SdlError.Last);
        try
        {
            SDL3.SDL_GL_ResetAttributes();
            var flags = prepared ? SdlRenderTarget.PrepareWindowFor(WindowHostOptions.DefaultRenderers) : 0;
            var window = SDL3.SDL_CreateWindow("window creation", 200, 300, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | flags);
            Assert.True(window != null, SdlError.Last);
            try
            {
                var before = SDL3.SDL_GetNumberProperty(SDL3.SDL_GetWindowProperties(window), X11WindowNumber, 0);
                using var target = new SdlRenderTarget(window, WindowHostOptions.DefaultRenderers, vsync: false);
                var after = SDL3.SDL_GetNumberProperty(SDL3.SDL_GetWindowProperties(window), X11WindowNumber, 0);
                return (before, after, target.Name);
            }
            finally
            {
                SDL3.SDL_DestroyWindow(window);
            }
        }
        finally
        {
            SDL3.SDL_GL_ResetAttributes();
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        }
    }
}
