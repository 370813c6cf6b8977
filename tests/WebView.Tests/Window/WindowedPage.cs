using System.Text.Json;
using Engine.Hosting;
using Engine.Platform;
using SkiaSharp;
using Tests.Shared;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Surface;

namespace WebView.Tests.Window;

/// <summary>
/// The input logger page in a real window: an SDL window host on the desktop's real services
/// (so the clipboard is the X clipboard), a real Chromium behind a web view widget filling the
/// canvas, the window given the X keyboard focus. Every event the page reports is kept, parsed.
/// </summary>
internal sealed class WindowedPage : IDisposable
{
    public const int WaitMs = 20_000;
    private readonly string profiles = Path.Combine(Path.GetTempPath(), "korvali-input-" + Guid.NewGuid().ToString("N"));
    private readonly object gate = new();
    private readonly List<JsonElement> events = [];
    private readonly List<string> viewLog = [];

    public WindowedPage(InputPages pages)
    {
        Title = "Korvali input " + Guid.NewGuid().ToString("N")[..8];
        Engine.Logging.Log.Written += OnLog;
        Host = new WindowHost(new WindowHostOptions { Title = Title, Audio = false, Services = new DesktopAppServices("KorvaliShellInputTests") });
        try
        {
            View = new ChromiumWebView(Host, new ChromiumWebViewOptions { TrustedOrigins = [pages.Origin], DataFolder = profiles });
            Widget = Host.Scene.Add(new WebViewWidget(View));
            View.Init(new WebViewCallbacks { ScriptMessage = OnMessage });
            View.LoadURL(pages.Origin + "/logger");
            TickUntil(() => Seen("ready") && Widget.FramesDrawn > 0, "the page");
            XWindow = XInput.WindowWithTitle(Title);
            XInput.Focus(XWindow);
            TickUntil(() => Host.HasKeyboardFocus && Host.Input.WindowFocused, "the window to take the keyboard");
            TickUntil(() => HasFocus, "the page's focus");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Title { get; }

    public WindowHost Host { get; }

    public ChromiumWebView View { get; } = null!;

    public WebViewWidget Widget { get; } = null!;

    public string XWindow { get; } = "";

    public IReadOnlyList<JsonElement> Events
    {
        get { lock (gate) return [.. events]; }
    }

    public int Count
    {
        get { lock (gate) return events.Count; }
    }

    public IReadOnlyList<JsonElement> Since(int index) => Events.Skip(index).ToList();

    public bool Seen(string type, int since = 0) => Since(since).Any(e => Type(e) == type);

    /// <summary>The page reported last that it has the focus.</summary>
    public bool HasFocus =>
        Events.LastOrDefault(e => Type(e) is "ready" or "focus" or "blur") is { ValueKind: JsonValueKind.Object } last && last.GetProperty("has").GetBoolean();

    public static string Type(JsonElement e) => e.GetProperty("t").GetString() ?? "";

    public void TickUntil(Func<bool> condition, string what, int ms = WaitMs)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) Host.Tick();
        string[] logged;
        lock (gate) logged = [.. viewLog.TakeLast(10)];
        Assert.True(condition(), $"Timed out waiting for {what}. The page saw: {string.Join(" ", Events.TakeLast(30).Select(e => e.GetRawText()))}. The view logged: {string.Join(" | ", logged)}");
    }

    /// <summary>
    /// Does what a person does (<paramref name="act"/>, which must leave the page the same when
    /// done twice) until the page shows it took (<paramref name="done"/>). On this shared virtual
    /// display without a window manager, an input event now and then never reaches the window;
    /// a person would simply press again.
    /// </summary>
    public void Until(Action act, Func<bool> done, string what, int attempts = 3, int waitMs = 4_000)
    {
        for (var attempt = 1; attempt < attempts; attempt++)
        {
            TakeKeyboard();
            act();
            var deadline = Environment.TickCount64 + waitMs;
            while (!done() && Environment.TickCount64 < deadline) Host.Tick();
            if (done()) return;
            TickFor(600);
        }
        TakeKeyboard();
        act();
        TickUntil(done, what);
    }

    /// <summary>Keeps the window running for a while (to let events that should not come, come).</summary>
    public void TickFor(int ms)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until) Host.Tick();
    }

    /// <summary>Moves the real pointer to a point of the canvas and clicks there, and waits until
    /// the page has seen the click (keys typed before that would go elsewhere).</summary>
    public void ClickAt(float x, float y, int button = 1, int repeat = 1)
    {
        MoveTo(x, y);
        var before = Count;
        XInput.Click(button, repeat);
        TickUntil(() => Since(before).Count(e => Type(e) == "mouseup") >= repeat, "the page to see the click");
    }

    public void MoveTo(float x, float y)
    {
        TakeKeyboard();
        var at = Host.Viewport.CanvasToWindow(new SKRect(x, y, x, y));
        // From a point beside the target, so the window sees the pointer move in.
        XInput.MoveTo(XWindow, at.Left + 3, at.Top + 3);
        XInput.MoveTo(XWindow, at.Left, at.Top);
        TickUntil(() => Host.Input.PointerInside && SKPoint.Distance(Host.Input.PointerPosition, new SKPoint(x, y)) < 2, "the pointer over the page");
    }

    /// <summary>Gives the window the X keyboard focus again if it went (the display has no window
    /// manager to keep it), and waits until the window has it.</summary>
    public void TakeKeyboard()
    {
        Host.Tick();
        if (Host.HasKeyboardFocus && Host.Input.WindowFocused) return;
        XInput.Focus(XWindow);
        TickUntil(() => Host.HasKeyboardFocus && Host.Input.WindowFocused, "the window to take the keyboard");
    }

    public void Screenshot(string name) => Host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, name));

    private void OnMessage(string message)
    {
        try
        {
            using var document = JsonDocument.Parse(message);
            lock (gate) events.Add(document.RootElement.Clone());
        }
        catch (JsonException)
        {
        }
    }

    private void OnLog(Microsoft.Extensions.Logging.LogLevel level, string line)
    {
        if (level < Microsoft.Extensions.Logging.LogLevel.Warning) return;
        lock (gate) viewLog.Add(line);
    }

    public void Dispose()
    {
        Engine.Logging.Log.Written -= OnLog;
        View?.Dispose();
        Host.Dispose();
        var folder = profiles;
        _ = BrowserTeardown.WhenDone(TimeSpan.FromSeconds(10)).ContinueWith(_ =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }, TaskScheduler.Default);
    }
}
