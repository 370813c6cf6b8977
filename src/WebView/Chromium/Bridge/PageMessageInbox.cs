using Engine.Logging;

namespace WebView.Chromium.Bridge;

/// <summary>
/// The page's messages on their way from the DevTools thread to the main thread. The queue is
/// bounded by count and by the memory its texts hold; a message beyond either bound is dropped
/// (counted, with at most one warning a second), so a page that posts faster than the shell can
/// take its messages cannot fill the memory. The main thread takes messages in order for at most
/// <see cref="FrameBudget"/> per frame and leaves the rest for the next frame, so frames keep
/// coming during a flood. A page that stays within the bounds loses nothing.
/// </summary>
internal sealed class PageMessageInbox
{
    public const int DefaultMaxMessages = 1024;

    /// <summary>Memory of the waiting texts (two bytes a character).</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(8);

    private readonly Action<Action> post;
    private readonly Action<string> deliver;
    private readonly TimeProvider time;
    private readonly DropWarning drops;
    private readonly object gate = new();
    private readonly Queue<string> waiting = new();
    private long waitingBytes;
    private bool drainPosted;

    /// <param name="post">Runs an action on the main thread at the next frame.</param>
    /// <param name="deliver">Hands one message on (main thread).</param>
    public PageMessageInbox(Action<Action> post, Action<string> deliver, TimeProvider time, int maxMessages = DefaultMaxMessages, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxMessages);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        this.post = post;
        this.deliver = deliver;
        this.time = time;
        MaxMessages = maxMessages;
        MaxBytes = maxBytes;
        drops = new DropWarning(time);
    }

    public int MaxMessages { get; }

    public long MaxBytes { get; }

    /// <summary>Messages dropped because the queue was full, since the view was made.</summary>
    public long Dropped => drops.Total;

    /// <summary>Messages waiting for the main thread now.</summary>
    public int Count
    {
        get { lock (gate) return waiting.Count; }
    }

    /// <summary>Queues a message (any thread); false when it was dropped for the bounds.</summary>
    public bool Add(string message)
    {
        var bytes = Bytes(message);
        bool postDrain;
        lock (gate)
        {
            if (waiting.Count >= MaxMessages || waitingBytes + bytes > MaxBytes)
            {
                var note = drops.Dropped();
                if (note is not null) Log.Warning(Note(note.Value));
                return false;
            }
            waiting.Enqueue(message);
            waitingBytes += bytes;
            postDrain = !drainPosted;
            drainPosted = true;
        }
        if (postDrain) post(Drain);
        return true;
    }

    /// <summary>Forgets what waits (the view is closing).</summary>
    public void Clear()
    {
        lock (gate)
        {
            waiting.Clear();
            waitingBytes = 0;
        }
    }

    // Main thread: messages in order until the frame's budget is spent; what is left waits for the
    // next frame. At least one message runs per frame, however slow its handler.
    private void Drain()
    {
        var started = time.GetTimestamp();
        while (true)
        {
            string message;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    drainPosted = false;
                    break;
                }
                message = waiting.Dequeue();
                waitingBytes -= Bytes(message);
            }
            try
            {
                deliver(message);
            }
            catch (Exception e)
            {
                Log.Error(e, "[WEBVIEW] A page message handler failed");
            }
            if (time.GetElapsedTime(started) < FrameBudget) continue;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    drainPosted = false;
                    break;
                }
            }
            post(Drain);
            return;
        }
        DropWarning.Report? rest;
        lock (gate) rest = drops.Flush();
        if (rest is { } report) Log.Warning(Note(report));
    }

    private string Note(DropWarning.Report report) =>
        $"[WEBVIEW] Dropped {report.Since} page message(s) ({report.Total} in all): the page posts faster than the shell takes them (at most {MaxMessages} messages or {MaxBytes / (1024 * 1024)} MiB wait).";

    private static long Bytes(string message) => 2L * message.Length;
}
