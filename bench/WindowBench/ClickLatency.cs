using System.Diagnostics;
using System.Text.Json;
using SDL;
using SkiaSharp;

namespace WindowBench;

/// <summary>
/// Mouse press -> the page's mousedown handler runs: an SDL button event pushed into the window's
/// event queue (SDL_PushEvent, read by the loop like one from the X server, then the widget and the
/// view's input queue), against the same press sent raw over the page's DevTools session, alone
/// (the yardstick: the view sends a press without waiting for any move before it) or right behind
/// a pointer move. The page stamps performance.timeOrigin + performance.now() in its handler; the
/// stamps are read at the end.
/// </summary>
internal static class ClickLatency
{
    private const int PressMs = 40;

    // Two spots far enough apart that presses never count as a double click.
    private static readonly SKPoint[] Spots = [new(200, 600), new(340, 640)];

    public enum Path
    {
        Window,
        RawPress,
        RawMoveAndPress,
    }

    /// <summary>Press -> handler for each sample; for the window path also press -> the widget
    /// takes it on the main thread (<paramref name="toWidget"/>).</summary>
    public static async Task<List<double>> MeasureAsync(BenchWindow window, Path path, int samples, List<double>? toWidget = null)
    {
        var clock = new WallClock();
        await ReadPressTimesAsync(window);
        window.Widget.PressTicks.Clear();
        var viewport = window.Host.Viewport;
        var page = window.Page;
        // Presses are made off the main thread, as the X server's events and DevTools answers arrive, at any phase of the loop.
        var sent = await Task.Run(async () =>
        {
            var stamps = new List<double>();
            for (var i = 0; i < samples; i++)
            {
                var spot = Spots[i % Spots.Length];
                var start = Stopwatch.GetTimestamp();
                stamps.Add(clock.UnixMs(start));
                switch (path)
                {
                    case Path.Window:
                        var at = viewport.CanvasToWindow(new SKRect(spot.X, spot.Y, spot.X, spot.Y));
                        PushButton(down: true, at.Left, at.Top);
                        Thread.Sleep(PressMs);
                        PushButton(down: false, at.Left, at.Top);
                        break;
                    default:
                        // With a move, the press goes right behind it, unawaited (Chromium answers a move only at the page's next frame).
                        var move = path == Path.RawPress ? Task.CompletedTask : page.SendAsync("Input.dispatchMouseEvent", Mouse("mouseMoved", spot, "none", 0));
                        await page.SendAsync("Input.dispatchMouseEvent", Mouse("mousePressed", spot, "left", 1)).ConfigureAwait(false);
                        await move.ConfigureAwait(false);
                        Thread.Sleep(PressMs);
                        await page.SendAsync("Input.dispatchMouseEvent", Mouse("mouseReleased", spot, "left", 0)).ConfigureAwait(false);
                        break;
                }
                Thread.Sleep(160 + Random.Shared.Next(0, 17));
            }
            return stamps;
        });
        // Let the last press through before reading the page's stamps.
        await Task.Delay(300);
        var handled = await ReadPressTimesAsync(window);
        if (handled.Length != sent.Count)
            throw new InvalidOperationException($"{path}: {sent.Count} presses sent, the page saw {handled.Length}.");
        if (path == Path.Window && toWidget is not null)
        {
            var taken = window.Widget.PressTicks;
            if (taken.Count != sent.Count) throw new InvalidOperationException($"{sent.Count} presses pushed, the widget took {taken.Count}.");
            toWidget.AddRange(sent.Select((s, i) => clock.UnixMs(taken[i]) - s));
        }
        return [.. sent.Select((s, i) => handled[i] - s)];
    }

    private static Dictionary<string, object> Mouse(string type, SKPoint at, string button, int buttons) => new()
    {
        ["type"] = type,
        ["x"] = at.X,
        ["y"] = at.Y,
        ["button"] = button,
        ["buttons"] = buttons,
        ["clickCount"] = button == "none" ? 0 : 1,
    };

    private static async Task<double[]> ReadPressTimesAsync(BenchWindow window)
    {
        var answer = await window.Page.SendAsync("Runtime.evaluate", new { expression = "JSON.stringify(pressTimes.splice(0))", returnByValue = true });
        var text = answer is { } a && a.TryGetProperty("result", out var result) && result.TryGetProperty("value", out var value) ? value.GetString() : null;
        return text is null ? throw new InvalidOperationException("The page's press stamps could not be read.") : JsonSerializer.Deserialize<double[]>(text) ?? [];
    }

    private static unsafe void PushButton(bool down, float x, float y)
    {
        var type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        var e = new SDL_Event();
        e.button = new SDL_MouseButtonEvent { type = type, timestamp = SDL3.SDL_GetTicksNS(), button = 1, clicks = 1, down = down, x = x, y = y };
        if (!SDL3.SDL_PushEvent(&e)) throw new InvalidOperationException("SDL_PushEvent: " + SDL3.SDL_GetError());
    }
}
