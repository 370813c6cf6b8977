using Engine.Input;
using SDL;
using SkiaSharp;

namespace Engine.Hosting.Sdl;

/// <summary>Turns one SDL event into our input event, positions already in canvas units.
/// Returns null for events that are not input (window, device and audio events).</summary>
internal static class SdlInputTranslator
{
    public static InputEvent? Translate(in SDL_Event e, in CanvasViewport viewport) => Translate(e, viewport, HeldModifiers());

    /// <param name="held">The modifier keys held when the event happened, for pointer events: the
    /// state as of the last key event before it, since SDL's own state already includes keys that
    /// went down or up after it in the same batch.</param>
    public static unsafe InputEvent? Translate(in SDL_Event e, in CanvasViewport viewport, KeyModifiers held)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                return new PointerMoveEvent(viewport.WindowToCanvas(new SKPoint(e.motion.x, e.motion.y))) { Modifiers = held };

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if (SdlKeyMap.ToButton(e.button.button) is not { } button) return null;
                var at = viewport.WindowToCanvas(new SKPoint(e.button.x, e.button.y));
                var mods = held;
                return e.button.down ? new PointerDownEvent(at, button) { Modifiers = mods } : new PointerUpEvent(at, button) { Modifiers = mods };
            }

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // Positive Y scrolls away from the user (content moves down), as SDL reports it;
                // a "natural scrolling" system flips it and says so.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                var at = viewport.WindowToCanvas(new SKPoint(e.wheel.mouse_x, e.wheel.mouse_y));
                return new WheelEvent(at, e.wheel.x * flip, e.wheel.y * flip) { Modifiers = held };
            }

            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                return new PointerLeaveEvent();

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                return new KeyDownEvent(SdlKeyMap.ToKey(e.key.key), SdlKeyMap.ToModifiers(e.key.mod), e.key.repeat)
                {
                    Location = SdlKeyMap.ToLocation(e.key.scancode),
                    Character = CharacterOf(e.key),
                };

            case SDL_EventType.SDL_EVENT_KEY_UP:
                return new KeyUpEvent(SdlKeyMap.ToKey(e.key.key), SdlKeyMap.ToModifiers(e.key.mod))
                {
                    Location = SdlKeyMap.ToLocation(e.key.scancode),
                    Character = CharacterOf(e.key),
                };

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = e.text.GetText();
                return string.IsNullOrEmpty(text) ? null : new TextInputEvent(text);
            }

            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                return new TextEditingEvent(e.edit.GetText() ?? "", Math.Max(0, e.edit.start));

            default:
                return null;
        }
    }

    /// <summary>The window's focus and minimised state as input events, so they reach the frame in
    /// order with the keys and clicks around them; null for every other event.</summary>
    public static InputEvent? TranslateWindowState(in SDL_Event e) => (SDL_EventType)e.type switch
    {
        SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED => new WindowFocusEvent(true),
        SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST => new WindowFocusEvent(false),
        SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED or SDL_EventType.SDL_EVENT_WINDOW_HIDDEN => new WindowMinimizedEvent(true),
        SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN => new WindowMinimizedEvent(false),
        _ => null,
    };

    /// <summary>The character of the key with Shift, Caps Lock and AltGr as held (SDL's key code
    /// is the unshifted one), so Shift+1 stands for "!" on a US layout.</summary>
    private static string? CharacterOf(in SDL_KeyboardEvent key)
    {
        var shifting = key.mod & (SDL_Keymod.SDL_KMOD_SHIFT | SDL_Keymod.SDL_KMOD_CAPS | SDL_Keymod.SDL_KMOD_MODE);
        var shifted = shifting == SDL_Keymod.SDL_KMOD_NONE ? key.key : SDL3.SDL_GetKeyFromScancode(key.scancode, shifting, true);
        return SdlKeyMap.ToCharacter(shifted == SDL_Keycode.SDLK_UNKNOWN ? key.key : shifted);
    }

    public static KeyModifiers HeldModifiers() => SdlKeyMap.ToModifiers(SDL3.SDL_GetModState());
}
