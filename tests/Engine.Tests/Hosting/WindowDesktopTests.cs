using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Platform;
using SDL;
using SkiaSharp;
using Tests.Shared;

namespace Engine.Tests.Hosting;

/// <summary>What the desktop hands the window (dropped files) and what the window shows it (the pointer's shape).</summary>
[Collection(SdlCollection.Name)]
public unsafe class WindowDesktopTests
{
    [WindowFact]
    public void Files_dropped_from_the_desktop_arrive_together_at_the_canvas_point()
    {
        using var host = OpenHost();
        var drops = new List<FileDrop>();
        host.FilesDropped += drops.Add;
        var window = host.Viewport.CanvasToWindow(new SKRect(270, 480, 270, 480));
        var first = Marshal.StringToCoTaskMemUTF8("/home/player/squad.png");
        var second = Marshal.StringToCoTaskMemUTF8("/home/player/Grüße.jpg");
        try
        {
            Push(SDL_EventType.SDL_EVENT_DROP_BEGIN, 0, 0, IntPtr.Zero);
            Push(SDL_EventType.SDL_EVENT_DROP_POSITION, window.Left, window.Top, IntPtr.Zero);
            Push(SDL_EventType.SDL_EVENT_DROP_FILE, window.Left, window.Top, first);
            Push(SDL_EventType.SDL_EVENT_DROP_FILE, window.Left, window.Top, second);
            host.Tick();
            Assert.Empty(drops);

            Push(SDL_EventType.SDL_EVENT_DROP_COMPLETE, window.Left, window.Top, IntPtr.Zero);
            host.Tick();
        }
        finally
        {
            Marshal.FreeCoTaskMem(first);
            Marshal.FreeCoTaskMem(second);
        }

        var drop = Assert.Single(drops);
        Assert.Equal(["/home/player/squad.png", "/home/player/Grüße.jpg"], drop.Paths);
        Assert.Equal(270, drop.At.X, 1);
        Assert.Equal(480, drop.At.Y, 1);
    }

    [WindowFact]
    public void The_pointer_takes_the_shape_asked_for_and_none_hides_it()
    {
        using var host = OpenHost();
        var arrow = SDL3.SDL_GetCursor();

        host.SetCursor(SystemCursor.Text);
        var beam = SDL3.SDL_GetCursor();
        Assert.True(beam != arrow && beam != null, "the text beam was not set");

        host.SetCursor(SystemCursor.None);
        Assert.False((bool)SDL3.SDL_CursorVisible());

        host.SetCursor(SystemCursor.Pointer);
        Assert.True((bool)SDL3.SDL_CursorVisible());
        Assert.True(SDL3.SDL_GetCursor() != beam, "the hand was not set");
        Assert.Equal(SystemCursor.Pointer, host.Cursor);
    }

    private static WindowHost OpenHost() =>
        new(new WindowHostOptions { Title = "Window desktop test", Audio = false, Services = new RecordingAppServices() });

    private static void Push(SDL_EventType type, float x, float y, IntPtr data)
    {
        var e = new SDL_Event();
        e.drop = new SDL_DropEvent { type = type, x = x, y = y, data = (byte*)data };
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }
}
