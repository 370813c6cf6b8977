using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using SDL;
using SkiaSharp;
using Tests.Shared;

namespace Engine.Tests.Hosting;

[Collection(SdlCollection.Name)]
public unsafe class WindowHostTests
{
    private static readonly SKColor Fill = new(0x20, 0xA0, 0x60);
    private static readonly SKColor Marker = new(0xF0, 0x40, 0x30);

    [WindowFact]
    public void Draws_the_scene_into_the_window_and_reads_it_back()
    {
        using var host = OpenHost();
        host.Scene.Add(new PaintedBox(Fill));
        // Added after the fill so that it is drawn on top of it.
        host.Scene.Add(new PaintedBox(Marker)).Center(60, 60);
        host.Tick();

        using var pixels = host.CaptureWindow();
        host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "window-host.png"));

        // The capture is measured in pixels, not points; the two differ on a HiDPI screen.
        Assert.Equal(host.Viewport.WindowPixels, new SKSizeI(pixels.Width, pixels.Height));
        AssertNear(Marker, pixels.GetPixel(pixels.Width / 2, pixels.Height / 2));
        // A quarter of the way down the canvas is outside the marker: the fill.
        var content = host.Viewport.ContentPixels;
        AssertNear(Fill, pixels.GetPixel((int)content.MidX, (int)(content.Top + content.Height / 4)));
    }

    [WindowFact]
    public void The_window_shows_the_background_from_the_moment_it_opens_before_any_scene_frame()
    {
        using var host = OpenHost();

        // Presented while the window opened: no black window while the scene is being built.
        Assert.Equal(1, host.PresentedFrames);
    }

    [WindowFact]
    public void A_window_smaller_than_the_canvas_shrinks_the_canvas_and_keeps_one_point_per_unit()
    {
        using var host = OpenHost();
        host.SetWindowSize(CanvasSizing.SmallestWindow);
        host.Tick();

        Assert.Equal(CanvasSizing.SmallestWindow, host.CanvasSize);
        Assert.Equal(1f, host.Viewport.Scale / host.Viewport.PixelsPerPointX, 3);

        host.SetWindowSize(new SKSizeI(1080, 1920));
        host.Tick();
        Assert.Equal(GameHost.DefaultCanvasSize, host.CanvasSize);
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_canvas_in_the_background_colour()
    {
        using var host = OpenHost();
        host.Scene.Add(new PaintedBox(Fill));
        host.SetWindowSize(new SKSizeI(800, 600));
        host.Tick();

        using var pixels = host.CaptureWindow();
        host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "window-host-letterbox.png"));

        var content = host.Viewport.ContentPixels;
        // Makes sure there are bars at all; without them the samples at half the bar's width would
        // land on the canvas and fail with a misleading message.
        Assert.True(content.Left > 10, $"Expected bars at the sides, content at {content}.");
        AssertNear(Theme.Background, pixels.GetPixel((int)content.Left / 2, pixels.Height / 2));
        AssertNear(Theme.Background, pixels.GetPixel(pixels.Width - 1 - (int)content.Left / 2, pixels.Height / 2));
        AssertNear(Fill, pixels.GetPixel((int)content.Left + 2, pixels.Height / 2));
        // Right is exclusive, so the last content pixel is Right - 1. Subtracting 3 leaves two
        // pixels untested at the edge, the same margin as Left + 2 on the other side, which keeps
        // blended edge pixels out of the comparison.
        AssertNear(Fill, pixels.GetPixel((int)content.Right - 3, pixels.Height / 2));
    }

    [WindowFact]
    public void A_press_and_release_queued_together_still_click_at_the_mapped_position()
    {
        using var host = OpenHost();
        var button = host.Scene.Add(new PaintedBox(Marker) { BlocksInput = true });
        button.SetFrame(0, 0, 100, 100);
        var clicks = 0;
        button.Clicked += () => clicks++;
        host.Tick();

        // Inside the button in window points (the canvas may be scaled and offset in the window).
        var target = host.Viewport.CanvasToWindow(new SKRect(50, 50, 50, 50));
        // Press and release are both queued before the next Tick. A host that only looked at the
        // button state once per frame would find it up and lose the click.
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, target.Left, target.Top);
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, target.Left, target.Top);
        // And one outside it, which must not click.
        var outside = host.Viewport.CanvasToWindow(new SKRect(300, 500, 300, 500));
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, outside.Left, outside.Top);
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, outside.Left, outside.Top);
        host.Tick();

        // One Tick has to work through all four queued events: the pair on the button gives one
        // click, the pair outside gives none.
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void Quit_ends_the_run_loop_and_closing_the_window_quits()
    {
        using (var host = OpenHost())
        {
            var frames = 0;
            host.Run(h =>
            {
                h.Scene.Add(new PaintedBox(Fill));
                // Run blocks until a quit is requested, so the request is scheduled from inside
                // it. The 200 ms leave time for frames to be presented; without this line the test
                // would hang.
                h.Scheduler.AddDelayed(h.RequestQuit, 200);
                h.FramePresented += _ => frames++;
            });
            Assert.True(host.QuitRequested);
            Assert.True(frames >= 1, "The first frame was never drawn.");
        }

        using (var host = OpenHost())
        {
            var e = new SDL_Event();
            e.window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED };
            // SDL copies the event into its queue, so the pointer to a local variable need not
            // outlive the call.
            Assert.True(SDL3.SDL_PushEvent(&e));
            host.Tick();
            Assert.True(host.QuitRequested);
        }
    }

    [WindowFact]
    public void A_still_window_sleeps_until_work_from_another_thread_wakes_it()
    {
        using var host = OpenHost();
        long framesBefore = 0, framesAfter = 0, presentedBefore = 0, presentedAfter = 0;
        var ranOnMain = false;
        // Ends a loop that never woke, so the test fails instead of hanging.
        using var giveUp = new Timer(_ => PushQuit(), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        var other = new Thread(() =>
        {
            // Past the first frames and the window system's first events, which come late on a
            // busy machine: until nothing has been presented for half a second (at most 10 s).
            var quietSince = DateTime.UtcNow;
            var seen = host.PresentedFrames;
            for (var waited = 0; waited < 100 && DateTime.UtcNow - quietSince < TimeSpan.FromMilliseconds(500); waited++)
            {
                Thread.Sleep(100);
                if (host.PresentedFrames == seen) continue;
                seen = host.PresentedFrames;
                quietSince = DateTime.UtcNow;
            }
            framesBefore = host.FrameCount;
            presentedBefore = host.PresentedFrames;
            Thread.Sleep(1000);
            framesAfter = host.FrameCount;
            presentedAfter = host.PresentedFrames;
            host.Post(() =>
            {
                ranOnMain = host.IsMainThread;
                host.RequestQuit();
            });
        });

        host.Run(h =>
        {
            h.Scene.Add(new PaintedBox(Fill));
            other.Start();
        });
        other.Join();

        Assert.True(ranOnMain, "The posted work never ran: the sleeping loop was not woken.");
        Assert.Equal(presentedBefore, presentedAfter);
        // A loop that wakes on a timer would have turned several times in that second.
        Assert.True(framesAfter - framesBefore <= 1, $"The still loop turned {framesAfter - framesBefore} times.");
    }

    [WindowFact]
    public void Desktop_services_use_the_window_systems_clipboard_while_the_window_runs()
    {
        var services = new DesktopAppServices("ShellWindowTests");
        using var host = OpenHost(services);

        Assert.True(services.SetClipboardText("Grüße 👍"));

        Assert.IsType<SdlSystemDisplay>(services.Display);
        Assert.Equal("Grüße 👍", new SdlSystemDisplay().GetClipboardText());
        Assert.Equal("Grüße 👍", services.ClipboardText);
        host.Dispose();
        Assert.Null(services.Display);
    }

    [WindowFact]
    public void Text_input_follows_the_focused_field()
    {
        using var host = OpenHost();
        var field = host.Scene.Add(new FocusableBox());
        field.SetFrame(20, 20, 200, 50);
        host.Tick();
        Assert.False(host.IsTextInputActive);

        host.UiInput.Focus(field);
        // Changing the focus alone is not enough for the check: the host brings text input in line
        // with the focused field by the end of the next Tick.
        host.Tick();
        Assert.True(host.IsTextInputActive);

        host.UiInput.Focus(null);
        host.Tick();
        Assert.False(host.IsTextInputActive);
    }

    /// <summary>
    /// Audio stays off, and recording services are the default, so only a test that passes its own
    /// services touches the desktop ones.
    /// </summary>
    private static WindowHost OpenHost(IAppServices? services = null) =>
        new(new WindowHostOptions
        {
            Title = "Window host test",
            Audio = false,
            Services = services ?? new RecordingAppServices(),
        });

    private static void PushQuit()
    {
        var e = new SDL_Event();
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        SDL3.SDL_PushEvent(&e);
    }

    /// <summary>
    /// Queues a left-button event at a position in window points; canvas positions must go through
    /// CanvasToWindow first. The event is not handled until the host ticks.
    /// </summary>
    private static void PushButton(SDL_EventType type, float x, float y)
    {
        var e = new SDL_Event();
        e.button = new SDL_MouseButtonEvent { type = type, button = 1, down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, x = x, y = y };
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    private static void AssertNear(SKColor expected, SKColor actual)
    {
        // Allows each channel to be off by 2, so a red of 32 matches 30 to 34. Alpha is not
        // compared. The byte values widen to int before subtracting, so a negative difference
        // cannot wrap.
        var close = Math.Abs(expected.Red - actual.Red) <= 2 && Math.Abs(expected.Green - actual.Green) <= 2 && Math.Abs(expected.Blue - actual.Blue) <= 2;
        Assert.True(close, $"Expected {expected}, got {actual}.");
    }

    private class PaintedBox(SKColor color) : Widget
    {
        protected override void OnDraw(SKCanvas canvas, SKRect bounds)
        {
            using var paint = new SKPaint { Color = color };
            canvas.DrawRect(bounds, paint);
        }
    }

    /// <summary>
    /// Gives both answers the text input test depends on: it can take the focus, and it wants text
    /// while focused.
    /// </summary>
    private sealed class FocusableBox() : PaintedBox(SKColors.White)
    {
        public override bool Focusable => true;

        public override bool AcceptsTextInput => true;
    }
}
