/*
 * Checks how WebViewWidget carries input, focus, clipboard, size and drawing between the engine
 * and a web view, with FakeWebView in place of a browser. A test puts engine events in the host's
 * queue or calls the view, steps the host so that the widget handles them, and then reads what the
 * fake recorded in Input or its page state. Drawing is checked on saved screenshots of the whole
 * canvas. xUnit builds a new instance for each test case, so host, view and recorded input start
 * afresh.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;
using Tests.Shared;
using WebView.Fake;
using WebView.Surface;

namespace WebView.Tests.Surface;

public sealed class WebViewWidgetTests : IDisposable
{
    private readonly RecordingAppServices services = new();
    private readonly HeadlessHost host;
    private readonly FakeWebView view;
    private readonly WebViewWidget widget;

    public WebViewWidgetTests()
    {
        host = new HeadlessHost(services: services);
        view = new FakeWebView(host);
        // The view gets its callbacks before the widget is added, and the step at the end lays the
        // widget out, so each test starts with a shown page that has a viewport.
        view.Init(new WebViewCallbacks());
        // The lower half of the canvas, so page coordinates differ from canvas ones.
        widget = host.Scene.Add(new WebViewWidget(view));
        widget.SetFrame(0, 480, 540, 480);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_click_reaches_the_page_in_page_coordinates()
    {
        // The widget's top edge at 480 is taken off: canvas (100, 580) is page (100, 100).
        host.Click(100, 580);
        host.Step();

        // Pointer moves are left out, as how many accompany a click is not the point here.
        var mouse = view.Input.OfType<WebMouseEvent>().Where(e => e.Type != WebMouseEventType.Moved).ToList();
        // Buttons tells what is still held after the event, so the release carries none.
        Assert.Equal(
        [
            new WebMouseEvent(WebMouseEventType.Pressed, 100, 100, WebMouseButton.Left, ClickCount: 1, Buttons: WebMouseButtons.Left),
            new WebMouseEvent(WebMouseEventType.Released, 100, 100, WebMouseButton.Left, ClickCount: 1),
        ], mouse);
    }

    [Fact]
    public void Right_and_middle_buttons_reach_the_page_with_modifiers_and_click_counts()
    {
        var at = new SKPoint(100, 580);
        host.InputQueue.Enqueue(new PointerDownEvent(at, PointerButton.Right) { Modifiers = KeyModifiers.Shift });
        host.InputQueue.Enqueue(new PointerUpEvent(at, PointerButton.Right) { Modifiers = KeyModifiers.Shift });
        host.Step();
        // The first middle press counts as 1 although a right click came just before at the same
        // point: another button starts a new count. The second middle press counts as 2.
        host.InputQueue.Enqueue(new PointerDownEvent(at, PointerButton.Middle));
        host.InputQueue.Enqueue(new PointerUpEvent(at, PointerButton.Middle));
        host.InputQueue.Enqueue(new PointerDownEvent(at, PointerButton.Middle) { Modifiers = KeyModifiers.Alt });
        host.InputQueue.Enqueue(new PointerUpEvent(at, PointerButton.Middle) { Modifiers = KeyModifiers.Alt });
        // The back button is the shell's.
        host.InputQueue.Enqueue(new PointerDownEvent(at, PointerButton.Back));
        // Nothing in the expected list stands for these two events; a back press passed on to the
        // page would make the list longer than six.
        host.InputQueue.Enqueue(new PointerUpEvent(at, PointerButton.Back));
        host.Step();

        var presses = view.Input.OfType<WebMouseEvent>().Where(e => e.Type != WebMouseEventType.Moved)
            .Select(e => (e.Type, e.Button, e.Modifiers, e.ClickCount, e.Buttons)).ToList();
        Assert.Equal(
        [
            (WebMouseEventType.Pressed, WebMouseButton.Right, WebModifiers.Shift, 1, WebMouseButtons.Right),
            (WebMouseEventType.Released, WebMouseButton.Right, WebModifiers.Shift, 1, WebMouseButtons.None),
            (WebMouseEventType.Pressed, WebMouseButton.Middle, WebModifiers.None, 1, WebMouseButtons.Middle),
            (WebMouseEventType.Released, WebMouseButton.Middle, WebModifiers.None, 1, WebMouseButtons.None),
            (WebMouseEventType.Pressed, WebMouseButton.Middle, WebModifiers.Alt, 2, WebMouseButtons.Middle),
            (WebMouseEventType.Released, WebMouseButton.Middle, WebModifiers.Alt, 2, WebMouseButtons.None),
        ], presses);
    }

    /// <summary>
    /// Each row holds the modifiers, the engine's dx and dy, and the page's expected deltas. One
    /// wheel unit is 100 page units; the vertical sign flips (dy 1 becomes -100) and the horizontal
    /// one does not (dx 1 becomes 100). With Shift, the flipped vertical value moves to the
    /// horizontal axis.
    /// </summary>
    public static TheoryData<KeyModifiers, float, float, float, float> Wheels => new()
    {
        { KeyModifiers.None, 0, 1, 0, -100 },
        { KeyModifiers.None, 1, 0, 100, 0 },
        // Shift turns a plain wheel sideways; Control keeps it (the page zooms on its own).
        { KeyModifiers.Shift, 0, 1, -100, 0 },
        { KeyModifiers.Control, 0, -2, 0, 200 },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_reaches_the_page_both_ways_with_its_modifiers(KeyModifiers modifiers, float dx, float dy, float pageDx, float pageDy)
    {
        host.InputQueue.Enqueue(new WheelEvent(new SKPoint(100, 580), dx, dy) { Modifiers = modifiers });
        host.Step();

        // Single also proves that one turn of the wheel is not sent twice.
        var wheel = Assert.Single(view.Input.OfType<WebMouseEvent>(), e => e.Type == WebMouseEventType.Wheel);
        Assert.Equal((pageDx, pageDy, KeyMap.Modifiers(modifiers)), (wheel.DeltaX, wheel.DeltaY, wheel.Modifiers));
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; a name without one would block
    /// nothing, and the test would fail.
    /// </summary>
    public static TheoryData<string> Blockers => ["invisible", "gone", "loading cover", "not interactable", "overlay"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Input_reaches_the_page_only_while_it_is_visible_and_uncovered(string blocker)
    {
        switch (blocker)
        {
            case "invisible": view.SetVisibility(WebViewVisibility.Invisible); break;
            case "gone": view.SetVisibility(WebViewVisibility.Gone); break;
            case "loading cover": view.SetLoadingScreenVisibility(true); break;
            case "not interactable": widget.Interactable = false; break;
            case "overlay": host.Scene.Add(new Widget("dialog") { BlocksInput = true }); break;
        }
        // Lets the blocker take effect before any input arrives.
        host.Step();

        host.Click(100, 580);
        host.InputQueue.Enqueue(new WheelEvent(new SKPoint(100, 580), 0, 1));
        host.TypeText("x");
        host.PressKey(Key.Enter);
        host.Step(2);

        // Clicks, wheel, text and keys are all tried, and not even a pointer move may have been
        // recorded.
        Assert.Empty(view.Input);
    }

    /// <summary>
    /// Returns what the view recorded during the action and the single step after it, so earlier
    /// input does not count. The items are plain objects because the fake keeps mouse events, key
    /// events, compositions, text strings and clipboard writes in one list, in the order they came.
    /// </summary>
    private List<object> InputAfter(Action act)
    {
        var before = view.Input.Count;
        act();
        host.Step();
        return view.Input.Skip(before).ToList();
    }

    /// <summary>
    /// The character is what the key stands for on the layout, given even when a modifier keeps it
    /// from typing; the text itself comes as a separate TextInputEvent.
    /// </summary>
    private static KeyDownEvent Down(Key key, string? character, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false) =>
        new(key, modifiers, repeat) { Character = character };

    private static KeyUpEvent Up(Key key, string? character, KeyModifiers modifiers = KeyModifiers.None) =>
        new(key, modifiers) { Character = character };

    [Fact]
    public void A_typing_key_is_one_keydown_with_the_text_that_followed_it_and_a_held_key_repeats()
    {
        // Five engine events become three page events: each TextInputEvent is folded into the
        // key-down before it. The key is "!" because of Shift, while the code and virtual key
        // remain those of the 1 key.
        var sent = InputAfter(() =>
        {
            host.InputQueue.Enqueue(Down(Key.D1, "!", KeyModifiers.Shift));
            host.InputQueue.Enqueue(new TextInputEvent("!"));
            host.InputQueue.Enqueue(Down(Key.D1, "!", KeyModifiers.Shift, repeat: true));
            host.InputQueue.Enqueue(new TextInputEvent("!"));
            host.InputQueue.Enqueue(Up(Key.D1, "!", KeyModifiers.Shift));
        });

        Assert.Equal(
        [
            new WebKeyEvent(WebKeyEventType.Down, "!", "Digit1", 0x31, WebModifiers.Shift, "!"),
            new WebKeyEvent(WebKeyEventType.Down, "!", "Digit1", 0x31, WebModifiers.Shift, "!", Repeat: true),
            new WebKeyEvent(WebKeyEventType.Up, "!", "Digit1", 0x31, WebModifiers.Shift),
        ], sent);
    }

    /// <summary>
    /// None of these is followed by a TextInputEvent, yet Enter still carries "\r" as its text.
    /// Location on the engine's event is the physical key and decides the code, while Key decides
    /// the key value and virtual key: A at the place of Q gives "KeyQ" with 'A'. The page's own
    /// Location number is 2 for a right-hand key and 3 for the numeric pad.
    /// </summary>
    public static TheoryData<KeyDownEvent, WebKeyEvent> KeysWithoutText => new()
    {
        { Down(Key.F, "f", KeyModifiers.Control), new WebKeyEvent(WebKeyEventType.Down, "f", "KeyF", 'F', WebModifiers.Control) },
        { Down(Key.Slash, "/", KeyModifiers.Control), new WebKeyEvent(WebKeyEventType.Down, "/", "Slash", 191, WebModifiers.Control) },
        { Down(Key.F1, null), new WebKeyEvent(WebKeyEventType.Down, "F1", "F1", 0x70) },
        { Down(Key.Backspace, null), new WebKeyEvent(WebKeyEventType.Down, "Backspace", "Backspace", 8) },
        { Down(Key.Enter, null), new WebKeyEvent(WebKeyEventType.Down, "Enter", "Enter", 13, Text: "\r") },
        { Down(Key.Enter, null) with { Location = Key.NumpadEnter }, new WebKeyEvent(WebKeyEventType.Down, "Enter", "NumpadEnter", 13, Text: "\r", Location: 3) },
        { Down(Key.RightShift, null, KeyModifiers.Shift), new WebKeyEvent(WebKeyEventType.Down, "Shift", "ShiftRight", 16, WebModifiers.Shift, Location: 2) },
        // On a French layout the key labelled A sits where a US keyboard has Q.
        { Down(Key.A, "a", KeyModifiers.Control) with { Location = Key.Q }, new WebKeyEvent(WebKeyEventType.Down, "a", "KeyQ", 'A', WebModifiers.Control) },
    };

    [Theory]
    [MemberData(nameof(KeysWithoutText))]
    public void A_key_that_types_nothing_goes_down_on_its_own_with_its_code_key_and_virtual_key(KeyDownEvent key, WebKeyEvent expected)
    {
        // One step must be enough: the widget may not hold the key back to wait for text that
        // never comes.
        var sent = InputAfter(() => host.InputQueue.Enqueue(key));

        Assert.Equal([expected], sent);
    }

    [Fact]
    public void Escape_is_the_back_key_and_never_reaches_the_page()
    {
        var sent = InputAfter(() => host.PressKey(Key.Escape));

        Assert.Empty(sent);
        // The host sees the key as a released back button instead.
        Assert.True(host.Input.BackReleased);
    }

    [Fact]
    public void Text_with_no_key_before_it_and_a_composition_reach_the_page_whole()
    {
        var sent = InputAfter(() =>
        {
            // An empty edit with no composition under way sends nothing, so five inputs give four
            // entries: two compositions, the committed text, and the typed word as one string.
            host.InputQueue.Enqueue(new TextEditingEvent("", 0));
            host.InputQueue.Enqueue(new TextEditingEvent("にほ", 2));
            host.InputQueue.Enqueue(new TextEditingEvent("日本", 2));
            host.InputQueue.Enqueue(new TextInputEvent("日本"));
            host.TypeText("Grüße");
        });

        Assert.Equal<object>([new WebComposition("にほ", 2), new WebComposition("日本", 2), "日本", "Grüße"], sent);
    }

    [Fact]
    public void Keys_held_when_the_page_loses_the_keyboard_go_up_there()
    {
        host.InputQueue.Enqueue(Down(Key.W, "w"));
        host.InputQueue.Enqueue(new TextInputEvent("w"));
        host.InputQueue.Enqueue(Down(Key.LeftShift, null, KeyModifiers.Shift));
        host.Step();

        // Both keys are still down when the window loses focus. Without the key-ups sent here the
        // page would go on believing they are held.
        var sent = InputAfter(() => host.InputQueue.Enqueue(new WindowFocusEvent(false)));

        // Sorted by code, because the order in which the held keys are let go does not matter.
        Assert.Equal(
            [(WebKeyEventType.Up, "KeyW"), (WebKeyEventType.Up, "ShiftLeft")],
            sent.Cast<WebKeyEvent>().Select(k => (k.Type, k.Code)).OrderBy(k => k.Code));
        // Their releases later go nowhere.
        Assert.Empty(InputAfter(() => host.InputQueue.Enqueue(Up(Key.W, "w"))));
    }

    [Fact]
    public void The_page_has_the_focus_while_shown_in_the_active_window_and_is_hidden_while_covered_or_minimised()
    {
        var states = new List<(bool Focused, bool Hidden)>();
        // Applies one change, steps so that the widget can react, and notes the state; the
        // expected list below has one row per call.
        void Note(Action act)
        {
            act();
            host.Step();
            states.Add((view.PageFocused, view.PageHidden));
        }

        // Changes nothing, to note the starting state.
        Note(() => { });
        Note(() => host.InputQueue.Enqueue(new WindowFocusEvent(false)));
        Note(() => host.InputQueue.Enqueue(new WindowFocusEvent(true)));
        Note(() => view.SetVisibility(WebViewVisibility.Gone));
        Note(() => view.SetVisibility(WebViewVisibility.Visible));
        Note(() => host.InputQueue.Enqueue(new WindowMinimizedEvent(true)));
        Note(() => host.InputQueue.Enqueue(new WindowMinimizedEvent(false)));

        // Losing the window's focus takes the page's focus but leaves it shown; Gone and
        // minimising take the focus and hide it too. Each comes back when the cause ends.
        Assert.Equal(
        [
            (true, false),
            (false, false),
            (true, false),
            (false, true),
            (true, false),
            (false, true),
            (true, false),
        ], states);
        // The widget still holds the focus within the scene after all this, which is separate from
        // the page's own focus.
        Assert.True(widget.IsFocused);
    }

    [Fact]
    public void Copy_in_the_page_reaches_the_desktop_and_a_paste_gives_the_page_the_desktops_text_first()
    {
        view.CopyInPage("cut from the page");
        // No step comes before this check: the copy reaches the clipboard during the call itself.
        Assert.Equal("cut from the page", services.ClipboardText);

        services.ClipboardText = "from the desktop";
        var sent = InputAfter(() =>
        {
            host.InputQueue.Enqueue(Down(Key.V, "v", KeyModifiers.Control));
            host.InputQueue.Enqueue(Up(Key.V, "v", KeyModifiers.Control));
        });

        // The desktop's text must be written before the V key-down, since the page pastes on that
        // key and would otherwise insert older text.
        Assert.Equal(new FakeWebView.ClipboardWrite("from the desktop"), sent[0]);
        Assert.Equal(
            [(WebKeyEventType.Down, "v", WebModifiers.Control), (WebKeyEventType.Up, "v", WebModifiers.Control)],
            sent.Skip(1).Cast<WebKeyEvent>().Select(k => (k.Type, k.Key, k.Modifiers)));
    }

    [Fact]
    public void A_page_copy_the_desktop_refuses_is_logged_and_leaves_the_clipboard_as_it_was()
    {
        services.ClipboardText = "before";
        services.RefuseClipboard = true;
        // Capture must start before the copy, or the warning would be missed.
        using var log = Engine.Logging.LogCapture.Start();

        view.CopyInPage("cut from the page");

        Assert.Equal("before", services.ClipboardText);
        // The log gives the length of the text and not the text: "cut from the page" has 17
        // characters.
        Assert.True(log.Contains("The page's copy did not reach the desktop's clipboard (17 characters)", Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void The_viewport_follows_the_widget_and_the_device_scale()
    {
        Assert.Equal((540, 480, 1f), view.Viewport);

        widget.DeviceScaleFactor = 2;
        widget.SetFrame(0, 0, 270, 400);
        host.Step();
        // Width and height stay in the widget's units and the scale travels beside them: 270 by
        // 400 at scale 2, not 540 by 800.
        Assert.Equal((270, 400, 2f), view.Viewport);

        // Puts a wrong size in the view, so the next check passes only if Relayout makes the
        // widget send its own again. No step is needed for that.
        view.SetViewport(1, 1, 1);
        view.Relayout();
        Assert.Equal((270, 400, 2f), view.Viewport);
    }

    [Fact]
    public void The_page_frame_is_drawn_only_while_visible()
    {
        view.ShowSolidFrame(SKColors.Lime);
        host.Step();
        Assert.Equal(SKColors.Lime, Pixel(270, 700));
        // Row 100 lies above the widget, which starts at 480, so the page's frame must not spill
        // over there.
        Assert.Equal(Theme.Background, Pixel(270, 100));

        view.SetVisibility(WebViewVisibility.Invisible);
        host.Step();
        Assert.Equal(Theme.Background, Pixel(270, 700));
    }

    [Fact]
    public void The_loading_cover_hides_the_page_until_it_is_turned_off()
    {
        view.ShowSolidFrame(SKColors.Lime);
        view.SetLoadingScreenVisibility(true);
        host.Step();
        // This point is 20 pixels in from the widget's top left corner, where the lime frame would
        // show if it were not covered.
        Assert.Equal(Theme.Background, Pixel(20, 500));
        Assert.True(view.IsLoadingScreenVisible);

        view.SetLoadingScreenVisibility(false);
        host.Step();
        Assert.Equal(SKColors.Lime, Pixel(20, 500));
    }

    [Fact]
    public void A_toast_shows_over_the_page_and_goes_after_a_while()
    {
        view.ShowSolidFrame(SKColors.White);
        view.ShowToast("Press back again to leave");
        host.Step();
        // Covers the 60 rows from 864 up to 805 in the middle column. The query is lazy: its
        // screenshots are taken while Assert.Contains walks it, so that must happen before the
        // host steps on.
        var toastArea = Enumerable.Range(0, 60).Select(dy => Pixel(270, 960 - 96 - dy));
        Assert.Contains(toastArea, p => p.Red < 100);

        host.StepFor(3000);
        // Builds the query anew for the later frame; all 60 rows must be the page's white again.
        Assert.All(Enumerable.Range(0, 60).Select(dy => Pixel(270, 960 - 96 - dy)), p => Assert.Equal(SKColors.White, p));
        Assert.Equal(["Press back again to leave"], view.Toasts);
    }

    /// <summary>
    /// One case each for Latin, Chinese and Arabic text, with a screenshot name of its own so that
    /// the cases do not overwrite each other.
    /// </summary>
    [Theory]
    [InlineData("Press back again to exit", "toast-latin")]
    [InlineData("再按一次返回键退出", "toast-cjk")]
    [InlineData("اضغط مرة أخرى للخروج", "toast-arabic")]
    public void A_toasts_words_are_drawn_inside_its_pill(string message, string shot)
    {
        // A blue page: the pill is dark and its words white, so white pixels can only be the words.
        view.ShowSolidFrame(new SKColor(0x00, 0x40, 0xFF));
        view.ShowToast(message);
        host.Step();

        var path = Path.Combine(RepoPaths.Screenshots, shot + ".png");
        host.SaveScreenshot(path);
        using var bitmap = SKBitmap.Decode(path);
        var ink = 0;
        // Looks at rows 784 to 863 over the full width. The page's blue has red 0 and green 64,
        // well under the limit of 180, so it is never counted; the dim edges of letters are not
        // counted either.
        for (var y = 960 - 96 - 80; y < 960 - 96; y++)
            for (var x = 0; x < 540; x++)
                if (bitmap.GetPixel(x, y) is { Red: > 180, Green: > 180, Blue: > 180 }) ink++;

        Assert.True(ink > 150, $"the toast '{message}' shows {ink} text pixels");
    }

    /// <summary>
    /// Reads one pixel in canvas coordinates, not page ones, by saving a screenshot and decoding it
    /// again. Each call writes a whole image, under a random name so that calls do not overwrite
    /// each other.
    /// </summary>
    private SKColor Pixel(int x, int y)
    {
        var path = Path.Combine(services.DataFolder, Guid.NewGuid().ToString("N") + ".png");
        host.SaveScreenshot(path);
        using var bitmap = SKBitmap.Decode(path);
        return bitmap.GetPixel(x, y);
    }
}
