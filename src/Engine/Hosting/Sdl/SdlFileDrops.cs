using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;

namespace Engine.Hosting.Sdl;

/// <summary>Gathers the files of one drop from the desktop (SDL sends one event per file between
/// a begin and a complete) and hands them over together, at the place of the last one.</summary>
internal sealed unsafe class SdlFileDrops
{
    public const int MaxFiles = 100;

    private readonly List<string> paths = [];
    private SKPoint at;

    /// <summary>True when <paramref name="e"/> was a drop event; a finished drop is returned in <paramref name="drop"/>.</summary>
    public bool Handle(in SDL_Event e, CanvasViewport viewport, out FileDrop? drop)
    {
        drop = null;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_DROP_BEGIN:
                paths.Clear();
                return true;
            case SDL_EventType.SDL_EVENT_DROP_POSITION:
                at = viewport.WindowToCanvas(new SKPoint(e.drop.x, e.drop.y));
                return true;
            case SDL_EventType.SDL_EVENT_DROP_FILE:
                at = viewport.WindowToCanvas(new SKPoint(e.drop.x, e.drop.y));
                if (paths.Count < MaxFiles && Marshal.PtrToStringUTF8((IntPtr)e.drop.data) is { Length: > 0 } path) paths.Add(path);
                return true;
            case SDL_EventType.SDL_EVENT_DROP_TEXT:
                return true;
            case SDL_EventType.SDL_EVENT_DROP_COMPLETE:
                if (paths.Count > 0) drop = new FileDrop(paths.ToArray(), at);
                paths.Clear();
                return true;
            default:
                return false;
        }
    }
}
