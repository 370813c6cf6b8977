using Engine.Input;
using SDL;
using SkiaSharp;

namespace Engine.Hosting.Sdl;

/// <summary>Turns one SDL event into our input event, positions already in canvas units.
/// Returns null for events that are not input (window, device and audio events).</summary>
internal static class SdlInputTranslator
{
    public static unsafe InputEvent? Translate(in SDL_Event e, in CanvasViewport viewport)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                return new PointerMoveEvent(viewport.WindowToCanvas(new SKPoint(e.motion.x, e.motion.y)));

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if (SdlKeyMap.ToButton(e.button.button) is not { } button) return null;
                var at = viewport.WindowToCanvas(new SKPoint(e.button.x, e.button.y));
                return e.button.down ? new PointerDownEvent(at, button) : new PointerUpEvent(at, button);
            }

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // Positive Y scrolls away from the user (content moves down), as SDL reports it;
                // a "natural scrolling" system flips it and says so.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                var at = viewport.WindowToCanvas(new SKPoint(e.wheel.mouse_x, e.wheel.mouse_y));
                return new WheelEvent(at, e.wheel.x * flip, e.wheel.y * flip);
            }

            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                return new PointerLeaveEvent();

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                return new KeyDownEvent(SdlKeyMap.ToKey(e.key.key), SdlKeyMap.ToModifiers(e.key.mod), e.key.repeat);

            case SDL_EventType.SDL_EVENT_KEY_UP:
                return new KeyUpEvent(SdlKeyMap.ToKey(e.key.key), SdlKeyMap.ToModifiers(e.key.mod));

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
}
