using Engine.Hosting.Sdl;
using Engine.Logging;
using SDL;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>The system's text input and input method: on while a field that accepts text has the focus.</summary>
public sealed unsafe partial class WindowHost
{
    /// <summary>Whether the system's text input (and input method) is on for the focused field.</summary>
    public bool IsTextInputActive => window != null && SDL3.SDL_TextInputActive(window);

    /// <summary>Turns on the system's text input (typed text and the input method), with the
    /// candidate window placed near <paramref name="caretArea"/> (canvas units).</summary>
    public void StartTextInput(SKRect? caretArea = null)
    {
        if (window == null) return;
        if (caretArea is { } area && !viewport.IsEmpty)
        {
            var inWindow = viewport.CanvasToWindow(area);
            var rect = new SDL_Rect
            {
                x = (int)Math.Floor(inWindow.Left),
                y = (int)Math.Floor(inWindow.Top),
                w = Math.Max(1, (int)Math.Ceiling(inWindow.Width)),
                h = Math.Max(1, (int)Math.Ceiling(inWindow.Height)),
            };
            SDL3.SDL_SetTextInputArea(window, &rect, 0);
        }
        if (!SDL3.SDL_TextInputActive(window) && !SDL3.SDL_StartTextInput(window))
            Log.Warning("Could not start text input: " + SdlError.Last);
    }

    public void StopTextInput()
    {
        if (window != null && SDL3.SDL_TextInputActive(window)) SDL3.SDL_StopTextInput(window);
    }

    /// <summary>The system's text input follows the keyboard focus: on for a focused field, off otherwise.</summary>
    private void FollowFocusedField()
    {
        var focused = UiInput.Focused is { AcceptsTextInput: true } field ? field : null;
        if (ReferenceEquals(focused, textInputOwner)) return;
        textInputOwner = focused;
        if (focused is not null) StartTextInput(focused.TextInputRect);
        else StopTextInput();
    }
}
