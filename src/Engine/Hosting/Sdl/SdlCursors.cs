/*
 * Shows the engine's pointer shapes through SDL. Apply hides the pointer for None; for another
 * shape it makes the pointer visible, takes the SDL handle from a cache or creates it by way of
 * ToSdl, and sets it. The cache and the hidden flag carry over between calls, and Dispose destroys
 * the cached handles, so it has to run while SDL is still up.
 */
using SDL;

namespace Engine.Hosting.Sdl;

/// <summary>The SDL system cursors, each made once on first use and freed with the window.</summary>
internal sealed unsafe class SdlCursors : IDisposable
{
    /// <summary>
    /// Handles are kept as nint because a pointer type cannot be a generic argument. A zero is
    /// stored only for Default, when SDL could not create it, and stops further attempts.
    /// </summary>
    private readonly Dictionary<SystemCursor, nint> made = [];
    /// <summary>
    /// Remembers the last hide or show made here, so SDL is called only on a change.
    /// </summary>
    private bool hidden;

    public void Apply(SystemCursor cursor)
    {
        // None must return before ToSdl, whose fallback arm would turn it into the arrow.
        if (cursor == SystemCursor.None)
        {
            if (!hidden) SDL3.SDL_HideCursor();
            hidden = true;
            return;
        }
        // The pointer is shown before the lookup, so it comes back after None even when the new
        // shape cannot be created.
        if (hidden) SDL3.SDL_ShowCursor();
        hidden = false;
        if (!made.TryGetValue(cursor, out var handle))
        {
            handle = (nint)SDL3.SDL_CreateSystemCursor(ToSdl(cursor));
            // A desktop without that shape: the arrow, rather than the last shape shown.
            if (handle == 0 && cursor != SystemCursor.Default)
            {
                // The recursion is one level deep, since Default fails the test above. The missing
                // shape is not cached, so the next request for it tries SDL again and falls back
                // again.
                Apply(SystemCursor.Default);
                return;
            }
            made[cursor] = handle;
        }
        // A zero handle can only be Default's here; the shape set before then stays.
        if (handle != 0) SDL3.SDL_SetCursor((SDL_Cursor*)handle);
    }

    public void Dispose()
    {
        foreach (var handle in made.Values)
            if (handle != 0) SDL3.SDL_DestroyCursor((SDL_Cursor*)handle);
        // Clearing drops the destroyed handles, so a second Dispose finds nothing to destroy.
        made.Clear();
    }

    /// <summary>
    /// Default and values without an arm become the arrow, so a newly added shape shows as the
    /// arrow until it gets an arm.
    /// </summary>
    private static SDL_SystemCursor ToSdl(SystemCursor cursor) => cursor switch
    {
        SystemCursor.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
        SystemCursor.VerticalText => SDL_SystemCursor.SDL_SYSTEM_CURSOR_VERTICAL_TEXT,
        SystemCursor.Pointer => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
        SystemCursor.Wait => SDL_SystemCursor.SDL_SYSTEM_CURSOR_WAIT,
        SystemCursor.Progress => SDL_SystemCursor.SDL_SYSTEM_CURSOR_PROGRESS,
        SystemCursor.Crosshair => SDL_SystemCursor.SDL_SYSTEM_CURSOR_CROSSHAIR,
        SystemCursor.Cell => SDL_SystemCursor.SDL_SYSTEM_CURSOR_CELL,
        SystemCursor.Move => SDL_SystemCursor.SDL_SYSTEM_CURSOR_MOVE,
        SystemCursor.AllScroll => SDL_SystemCursor.SDL_SYSTEM_CURSOR_ALL_SCROLL,
        SystemCursor.NotAllowed => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NOT_ALLOWED,
        SystemCursor.NoDrop => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NO_DROP,
        SystemCursor.Help => SDL_SystemCursor.SDL_SYSTEM_CURSOR_HELP,
        SystemCursor.ContextMenu => SDL_SystemCursor.SDL_SYSTEM_CURSOR_CONTEXT_MENU,
        SystemCursor.Alias => SDL_SystemCursor.SDL_SYSTEM_CURSOR_ALIAS,
        SystemCursor.Copy => SDL_SystemCursor.SDL_SYSTEM_CURSOR_COPY,
        SystemCursor.Grab => SDL_SystemCursor.SDL_SYSTEM_CURSOR_GRAB,
        SystemCursor.Grabbing => SDL_SystemCursor.SDL_SYSTEM_CURSOR_GRABBING,
        SystemCursor.ZoomIn => SDL_SystemCursor.SDL_SYSTEM_CURSOR_ZOOM_IN,
        SystemCursor.ZoomOut => SDL_SystemCursor.SDL_SYSTEM_CURSOR_ZOOM_OUT,
        SystemCursor.EwResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_EW_RESIZE,
        SystemCursor.NsResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NS_RESIZE,
        SystemCursor.NwseResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NWSE_RESIZE,
        SystemCursor.NeswResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NESW_RESIZE,
        SystemCursor.ColResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_COL_RESIZE,
        SystemCursor.RowResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_ROW_RESIZE,
        SystemCursor.NResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_N_RESIZE,
        SystemCursor.EResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_E_RESIZE,
        SystemCursor.SResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_S_RESIZE,
        SystemCursor.WResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_W_RESIZE,
        SystemCursor.NeResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NE_RESIZE,
        SystemCursor.NwResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_NW_RESIZE,
        SystemCursor.SeResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_SE_RESIZE,
        SystemCursor.SwResize => SDL_SystemCursor.SDL_SYSTEM_CURSOR_SW_RESIZE,
        _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
    };
}
