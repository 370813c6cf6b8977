using System.Runtime.InteropServices;
using SDL;

namespace WebView.Tests.Window;

/// <summary>
/// What an input method hands the window, put on SDL's own event queue: the virtual display has
/// no input method to type with, so its compositions and results are pushed where SDL would put
/// them, and travel on from there as the desktop's would.
/// </summary>
internal static unsafe class SdlTextEvents
{
    /// <summary>A composition in progress (empty: the composition is cancelled).</summary>
    public static void Editing(string text, int cursor) => Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, text, cursor);

    /// <summary>The input method's result.</summary>
    public static void Input(string text) => Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, text, 0);

    private static void Push(SDL_EventType type, string text, int cursor)
    {
        var window = SDL3.SDL_GetKeyboardFocus();
        Assert.True(window != null, "No window has the keyboard.");
        // SDL keeps the pointer until the event is taken; the memory outlives the test's frames.
        var native = (byte*)Marshal.StringToCoTaskMemUTF8(text);
        var e = default(SDL_Event);
        if (type == SDL_EventType.SDL_EVENT_TEXT_INPUT)
            e.text = new SDL_TextInputEvent { type = type, windowID = SDL3.SDL_GetWindowID(window), text = native };
        else
            e.edit = new SDL_TextEditingEvent { type = type, windowID = SDL3.SDL_GetWindowID(window), text = native, start = cursor, length = 0 };
        Assert.True(SDL3.SDL_PushEvent(&e), "SDL did not take the event.");
    }
}
