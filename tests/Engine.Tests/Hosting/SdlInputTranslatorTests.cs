using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Hosting.Sdl;
using Engine.Input;
using SDL;
using SkiaSharp;

namespace Engine.Tests.Hosting;

public unsafe class SdlInputTranslatorTests
{
    // A HiDPI window twice as wide as the canvas's aspect: 2 pixels per point, scale 2, bars of 230 points.
    private static readonly CanvasViewport WideHiDpi = CanvasViewport.Fit(new SKSizeI(540, 960), new SKSize(1000, 960), new SKSizeI(2000, 1920));

    /// <summary>
    /// SDL numbers the buttons left 1, middle 2, right 3, so the middle button comes before the
    /// right one; 4 and 5 are the side buttons.
    /// </summary>
    public static TheoryData<byte, bool, PointerButton> Buttons => new()
    {
        { 1, true, PointerButton.Left },
        { 1, false, PointerButton.Left },
        { 2, true, PointerButton.Middle },
        { 3, false, PointerButton.Right },
        { 4, false, PointerButton.Back },
        { 5, true, PointerButton.Forward },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Mouse_buttons_arrive_with_their_button_at_canvas_positions(byte sdlButton, bool down, PointerButton expected)
    {
        var e = new SDL_Event();
        e.button = new SDL_MouseButtonEvent
        {
            type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP,
            button = sdlButton,
            down = down,
            x = 500,
            y = 480,
        };

        var input = SdlInputTranslator.Translate(e, WideHiDpi);

        // The guards tie the event kind to the direction sent: a press that came out as a
        // PointerUpEvent falls through to the exception.
        var (position, button) = input switch
        {
            PointerDownEvent d when down => (d.Position, d.Button),
            PointerUpEvent u when !down => (u.Position, u.Button),
            _ => throw new Xunit.Sdk.XunitException($"Unexpected {input}"),
        };
        Assert.Equal(expected, button);
        // 500 points are 1000 pixels; less the 460-pixel bar that is 540, and at scale 2 it gives
        // 270. Vertically there is no bar, so 480 points are 960 pixels and 480 units.
        Assert.Equal(new SKPoint(270, 480), position);
    }

    public static TheoryData<SDL_Keycode, SDL_Keymod, Key, KeyModifiers, string?> Keys => new()
    {
        { SDL_Keycode.SDLK_ESCAPE, SDL_Keymod.SDL_KMOD_NONE, Key.Escape, KeyModifiers.None, null },
        { SDL_Keycode.SDLK_AC_BACK, SDL_Keymod.SDL_KMOD_NONE, Key.BrowserBack, KeyModifiers.None, null },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_NONE, Key.Enter, KeyModifiers.None, null },
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL, Key.V, KeyModifiers.Control, "v" },
        { SDL_Keycode.SDLK_Z, SDL_Keymod.SDL_KMOD_RCTRL | SDL_Keymod.SDL_KMOD_LSHIFT, Key.Z, KeyModifiers.Control | KeyModifiers.Shift, "z" },
        { SDL_Keycode.SDLK_LEFT, SDL_Keymod.SDL_KMOD_RALT | SDL_Keymod.SDL_KMOD_LGUI, Key.Left, KeyModifiers.Alt | KeyModifiers.Super, null },
        // Caps and Num Lock are not modifiers a shortcut cares about.
        { SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_CAPS | SDL_Keymod.SDL_KMOD_NUM, Key.A, KeyModifiers.None, "a" },
        { SDL_Keycode.SDLK_Q, SDL_Keymod.SDL_KMOD_NONE, Key.Q, KeyModifiers.None, "q" },
        { SDL_Keycode.SDLK_F7, SDL_Keymod.SDL_KMOD_NONE, Key.F7, KeyModifiers.None, null },
        { SDL_Keycode.SDLK_SLASH, SDL_Keymod.SDL_KMOD_LCTRL, Key.Slash, KeyModifiers.Control, "/" },
        { SDL_Keycode.SDLK_7, SDL_Keymod.SDL_KMOD_NONE, Key.D7, KeyModifiers.None, "7" },
        { SDL_Keycode.SDLK_RSHIFT, SDL_Keymod.SDL_KMOD_RSHIFT, Key.RightShift, KeyModifiers.Shift, null },
        // A letter of another alphabet has no key of ours but keeps its character.
        { (SDL_Keycode)0x00E9, SDL_Keymod.SDL_KMOD_NONE, Key.Other, KeyModifiers.None, "é" },
        { SDL_Keycode.SDLK_AC_BOOKMARKS, SDL_Keymod.SDL_KMOD_NONE, Key.Other, KeyModifiers.None, null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_map_by_key_code_with_their_modifiers(SDL_Keycode code, SDL_Keymod mod, Key key, KeyModifiers modifiers, string? character)
    {
        var e = new SDL_Event();
        e.key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = code, mod = mod, down = true, repeat = true };

        var down = Assert.IsType<KeyDownEvent>(SdlInputTranslator.Translate(e, WideHiDpi));

        Assert.Equal(new KeyDownEvent(key, modifiers, Repeat: true) { Character = character }, down);
        e.key.type = SDL_EventType.SDL_EVENT_KEY_UP;
        Assert.Equal(new KeyUpEvent(key, modifiers) { Character = character }, SdlInputTranslator.Translate(e, WideHiDpi));
    }

    public static TheoryData<SDL_Scancode, Key> Places => new()
    {
        { SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.NumpadEnter },
        { SDL_Scancode.SDL_SCANCODE_Q, Key.Q },
        { SDL_Scancode.SDL_SCANCODE_NONUSBACKSLASH, Key.IntlBackslash },
        { SDL_Scancode.SDL_SCANCODE_RALT, Key.RightAlt },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_key_also_names_its_place_on_the_keyboard(SDL_Scancode scancode, Key place)
    {
        var e = new SDL_Event();
        // The key labelled A on a French layout sits where a US keyboard has Q.
        e.key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = SDL_Keycode.SDLK_A, scancode = scancode, down = true };

        var down = Assert.IsType<KeyDownEvent>(SdlInputTranslator.Translate(e, WideHiDpi));

        Assert.Equal((Key.A, place), (down.Key, down.Place));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("Grüße, señor")]
    [InlineData("日本語")]
    [InlineData("👍🏽")]
    public void Text_arrives_whole_as_utf8(string text)
    {
        // SDL passes text as a pointer to zero-terminated UTF-8, so the string is copied to
        // unmanaged memory. It must outlive both Translate calls and be freed by hand, hence the
        // finally.
        var native = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            var e = new SDL_Event();
            e.text = new SDL_TextInputEvent { type = SDL_EventType.SDL_EVENT_TEXT_INPUT, text = (byte*)native };
            Assert.Equal(new TextInputEvent(text), SdlInputTranslator.Translate(e, WideHiDpi));

            e.edit = new SDL_TextEditingEvent { type = SDL_EventType.SDL_EVENT_TEXT_EDITING, text = (byte*)native, start = 1, length = 0 };
            // The 1 is the start field of the native event, passed on unchanged.
            Assert.Equal(new TextEditingEvent(text, 1), SdlInputTranslator.Translate(e, WideHiDpi));
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
    }

    [Theory]
    [InlineData(SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL, 2f)]
    [InlineData(SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED, -2f)]
    public void The_wheel_reports_the_users_direction_at_the_pointer(SDL_MouseWheelDirection direction, float expectedY)
    {
        var e = new SDL_Event();
        // The pointer at 230 points sits just on the edge of the left bar: 460 pixels less 460 is
        // canvas x 0. A y of 960 points is 1920 pixels, or 960 units.
        e.wheel = new SDL_MouseWheelEvent { type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL, y = 2, direction = direction, mouse_x = 230, mouse_y = 960 };

        var wheel = Assert.IsType<WheelEvent>(SdlInputTranslator.Translate(e, WideHiDpi));

        Assert.Equal(new SKPoint(0, 960), wheel.Position);
        // With the flipped flag SDL delivers values with the opposite sign, so the translator must
        // negate them: 2 becomes -2.
        Assert.Equal(expectedY, wheel.DeltaY);
    }

    [Fact]
    public void Motion_is_mapped_and_leaving_the_window_is_reported()
    {
        var e = new SDL_Event();
        e.motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 230, y = 0 };
        Assert.Equal(new PointerMoveEvent(new SKPoint(0, 0)), SdlInputTranslator.Translate(e, WideHiDpi));

        e.window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE };
        Assert.IsType<PointerLeaveEvent>(SdlInputTranslator.Translate(e, WideHiDpi));

        e.window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED };
        // Window events that carry no input give null rather than an exception, so callers must
        // expect null.
        Assert.Null(SdlInputTranslator.Translate(e, WideHiDpi));
    }
}
