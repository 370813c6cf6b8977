using System.Collections.Concurrent;
using Engine.Logging;
using WebView.Surface;

namespace WebView.Chromium.Input;

/// <summary>
/// Sends the player's input to the page in order. Chromium answers a pointer move only at the
/// page's next animation frame, so a press is sent without waiting for the move before it (the
/// one connection keeps them in order); waiting would hold every click back a frame. At most one
/// move is unanswered at a time: moves that pile up behind it are merged into the newest, so a drag
/// never lags behind the pointer. The page's focus and its clipboard go through the same queue,
/// so a key sent after the page got the focus (or after the clipboard was filled for a paste) finds
/// it so.
/// </summary>
internal sealed class PageInputQueue : IDisposable
{
    /// <summary>How long the queue waits for the page to answer one input before it sends the next.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(1);

    private readonly ConcurrentQueue<object> pending = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Func<string, object, Task> send;
    private readonly Func<string, Task> writeClipboard;
    private readonly CancellationTokenSource stop = new();
    private Task moveInFlight = Task.CompletedTask;
    private int disposed;

    /// <param name="send">Sends one DevTools command (method, parameters) and completes when it is answered.</param>
    /// <param name="writeClipboard">Puts text on the page's clipboard.</param>
    public PageInputQueue(Func<string, object, Task> send, Func<string, Task>? writeClipboard = null)
    {
        this.send = send;
        this.writeClipboard = writeClipboard ?? (_ => Task.CompletedTask);
        _ = Task.Run(RunAsync);
    }

    public void Enqueue(object input)
    {
        pending.Enqueue(input);
        signal.Release();
    }

    private async Task RunAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await signal.WaitAsync(stop.Token).ConfigureAwait(false);
                if (!pending.TryDequeue(out var input)) continue;
                // Skip a move when the next waiting input is a move too.
                if (input is WebMouseEvent { Type: WebMouseEventType.Moved } && pending.TryPeek(out var next) && next is WebMouseEvent { Type: WebMouseEventType.Moved })
                    continue;
                if (input is WebMouseEvent { Type: WebMouseEventType.Moved } move)
                {
                    await Answered(moveInFlight).ConfigureAwait(false);
                    // A newer move may have come while the last one was unanswered.
                    if (pending.TryPeek(out var newer) && newer is WebMouseEvent { Type: WebMouseEventType.Moved }) continue;
                    moveInFlight = Answered(SendAsync(move));
                    continue;
                }
                await Answered(SendAsync(input)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            stop.Dispose();
            signal.Dispose();
        }
    }

    private static async Task Answered(Task command)
    {
        try
        {
            // The answer only paces the queue; a page that holds one back must not stop the
            // player's input behind it (the one connection keeps the order anyway).
            if (await Task.WhenAny(command, Task.Delay(AnswerWait)).ConfigureAwait(false) != command)
            {
                Log.Warning($"[WEBVIEW] The page has not answered an input event in {AnswerWait.TotalSeconds:0.#} s; the next goes out.");
                _ = command.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                return;
            }
            await command.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("[WEBVIEW] Input could not be sent to the page: " + e.Message);
        }
    }

    private async Task SendAsync(object input)
    {
        switch (input)
        {
            case WebMouseEvent mouse:
                await send("Input.dispatchMouseEvent", MouseParams(mouse)).ConfigureAwait(false);
                break;
            case WebKeyEvent key:
                await send("Input.dispatchKeyEvent", KeyParams(key)).ConfigureAwait(false);
                break;
            case string text:
                await send("Input.insertText", new Dictionary<string, object> { ["text"] = text }).ConfigureAwait(false);
                break;
            case WebComposition composition:
                await send("Input.imeSetComposition", CompositionParams(composition)).ConfigureAwait(false);
                break;
            case PageFocus focus:
                // Focus emulation makes the page focused and active (focus events, hasFocus()) as a
                // browser's front window is; turned off, the headless page has no focus at all.
                await send("Emulation.setFocusEmulationEnabled", new Dictionary<string, object> { ["enabled"] = focus.Focused }).ConfigureAwait(false);
                break;
            case PageClipboardText clip:
                await writeClipboard(clip.Text).ConfigureAwait(false);
                break;
        }
    }

    internal static Dictionary<string, object> MouseParams(WebMouseEvent e)
    {
        var type = e.Type switch
        {
            WebMouseEventType.Pressed => "mousePressed",
            WebMouseEventType.Released => "mouseReleased",
            WebMouseEventType.Wheel => "mouseWheel",
            _ => "mouseMoved",
        };
        var button = e.Button switch
        {
            WebMouseButton.Left => "left",
            WebMouseButton.Middle => "middle",
            WebMouseButton.Right => "right",
            _ => "none",
        };
        var result = new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = e.X,
            ["y"] = e.Y,
            ["modifiers"] = (int)e.Modifiers,
            ["button"] = button,
            ["buttons"] = (int)e.Buttons,
            ["clickCount"] = e.ClickCount,
        };
        if (e.Type == WebMouseEventType.Wheel)
        {
            result["deltaX"] = e.DeltaX;
            result["deltaY"] = e.DeltaY;
        }
        return result;
    }

    internal static Dictionary<string, object> KeyParams(WebKeyEvent e)
    {
        var down = e.Type == WebKeyEventType.Down;
        var types = !string.IsNullOrEmpty(e.Text) && down;
        var result = new Dictionary<string, object>
        {
            // A key that types is one keyDown with its text (Chromium makes the keydown, keypress
            // and input of it); one that does not is a rawKeyDown, so it types nothing.
            ["type"] = down ? (types ? "keyDown" : "rawKeyDown") : "keyUp",
            ["key"] = e.Key,
            ["code"] = e.Code,
            // No native key code: with one, the browser's own shortcuts act on keys the page leaves
            // alone (F5 and Ctrl+R reload the game); the shell owns reload and back.
            ["windowsVirtualKeyCode"] = e.VirtualKeyCode,
            ["modifiers"] = (int)e.Modifiers,
            ["autoRepeat"] = e.Repeat,
            ["location"] = e.Location,
            ["isKeypad"] = e.Location == 3,
        };
        if (types)
        {
            result["text"] = e.Text!;
            result["unmodifiedText"] = e.Text!;
        }
        return result;
    }

    internal static Dictionary<string, object> CompositionParams(WebComposition e)
    {
        var cursor = Math.Clamp(e.Cursor, 0, e.Text.Length);
        return new Dictionary<string, object>
        {
            ["text"] = e.Text,
            ["selectionStart"] = cursor,
            ["selectionEnd"] = cursor,
        };
    }

    /// <summary>Returns at once; the loop ends after the command in flight, if any.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) stop.Cancel();
    }
}

/// <summary>The page gets (or loses) the keyboard focus.</summary>
internal sealed record PageFocus(bool Focused);

/// <summary>Text for the page's clipboard, ahead of the paste key.</summary>
internal sealed record PageClipboardText(string Text);
