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
        host.Click(100, 580);
        host.Step();

        var mouse = view.Input.OfType<WebMouseEvent>().Where(e => e.Type != WebMouseEventType.Moved).ToList();
        Assert.Equal(
        [
            new WebMouseEvent(WebMouseEventType.Pressed, 100, 100, WebMouseButton.Left, ClickCount: 1),
            new WebMouseEvent(WebMouseEventType.Released, 100, 100, WebMouseButton.Left, ClickCount: 1),
        ], mouse);
    }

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
        host.Step();

        host.Click(100, 580);
        host.InputQueue.Enqueue(new WheelEvent(new SKPoint(100, 580), 0, 1));
        host.TypeText("x");
        host.PressKey(Key.Enter);
        host.Step(2);

        Assert.Empty(view.Input);
    }

    [Fact]
    public void Keys_text_wheel_and_paste_reach_the_focused_page()
    {
        services.ClipboardText = "pasted";
        host.Click(100, 580);
        host.Step();
        var clicks = view.Input.Count;

        host.TypeText("hé");
        host.PressKey(Key.Enter);
        host.PressKey(Key.Escape);
        host.PressKey(Key.V, KeyModifiers.Control);
        host.InputQueue.Enqueue(new WheelEvent(new SKPoint(100, 580), 0, 1));
        host.Step();

        var after = view.Input.Skip(clicks).ToList();
        Assert.Equal("hé", after[0]);
        var enter = Assert.IsType<WebKeyEvent>(after[1]);
        Assert.Equal(("Enter", 13, "\r"), (enter.Key, enter.VirtualKeyCode, enter.Text));
        // Escape is the back key and stays in the shell.
        Assert.Equal("pasted", after[2]);
        Assert.Equal(new WebMouseEvent(WebMouseEventType.Wheel, 100, 100, DeltaY: -100), after[3]);
        Assert.Equal(4, after.Count);
    }

    [Fact]
    public void The_viewport_follows_the_widget_and_the_device_scale()
    {
        Assert.Equal((540, 480, 1f), view.Viewport);

        widget.DeviceScaleFactor = 2;
        widget.SetFrame(0, 0, 270, 400);
        host.Step();
        Assert.Equal((270, 400, 2f), view.Viewport);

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
        var toastArea = Enumerable.Range(0, 60).Select(dy => Pixel(270, 960 - 96 - dy));
        Assert.Contains(toastArea, p => p.Red < 100);

        host.StepFor(3000);
        Assert.All(Enumerable.Range(0, 60).Select(dy => Pixel(270, 960 - 96 - dy)), p => Assert.Equal(SKColors.White, p));
        Assert.Equal(["Press back again to leave"], view.Toasts);
    }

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
        for (var y = 960 - 96 - 80; y < 960 - 96; y++)
            for (var x = 0; x < 540; x++)
                if (bitmap.GetPixel(x, y) is { Red: > 180, Green: > 180, Blue: > 180 }) ink++;

        Assert.True(ink > 150, $"the toast '{message}' shows {ink} text pixels");
    }

    private SKColor Pixel(int x, int y)
    {
        var path = Path.Combine(services.DataFolder, Guid.NewGuid().ToString("N") + ".png");
        host.SaveScreenshot(path);
        using var bitmap = SKBitmap.Decode(path);
        return bitmap.GetPixel(x, y);
    }
}
