/*
 * Maps SDL key codes, modifier bits and mouse button numbers to the engine's own input values.
 * SdlInputTranslator calls these stateless lookups while it builds input events. An unlisted key
 * still yields a value, while an unlisted button yields null.
 */
using Engine.Input;
using SDL;

namespace Engine.Hosting.Sdl;

/// <summary>SDL key codes to our keys. Key codes (not scan codes) so that Ctrl+C means the key
/// labelled C on the user's layout.</summary>
internal static class SdlKeyMap
{
    /// <summary>
    /// Both Enter keys give the same value, so later code can't tell them apart. Unlisted codes
    /// become Key.Other, so their key events are still sent.
    /// </summary>
    public static Key ToKey(SDL_Keycode code) => code switch
    {
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Z => Key.Z,
        SDL_Keycode.SDLK_Y => Key.Y,
        SDL_Keycode.SDLK_AC_BACK => Key.BrowserBack,
        _ => Key.Other,
    };

    /// <summary>
    /// Each SDL mask covers the left and right key, so testing for non-zero accepts either one.
    /// Left Shift with right Ctrl gives Shift | Control; other bits, such as Caps Lock, are
    /// dropped.
    /// </summary>
    public static KeyModifiers ToModifiers(SDL_Keymod mod)
    {
        var result = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) result |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) result |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) result |= KeyModifiers.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0) result |= KeyModifiers.Super;
        return result;
    }

    /// <summary>
    /// Null makes the translator drop the press or release.
    /// </summary>
    public static PointerButton? ToButton(byte sdlButton) => sdlButton switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        // X1 is the thumb button browsers treat as "back".
        4 => PointerButton.Back,
        5 => PointerButton.Forward,
        _ => null,
    };
}
