using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Logging;
using SkiaSharp;

namespace WebView.Chromium.Frames;

/// <summary>
/// Decodes page frames on one thread of its own. The DevTools thread hands over the base64 text
/// and returns at once; when frames come faster than they decode, only the newest waits and the
/// stale one is dropped. A decoded frame is published for the main thread, again newest wins, and
/// frames the main thread is done with come back for reuse, so a steady stream allocates nothing.
/// </summary>
internal sealed unsafe class FrameDecoder : IDisposable
{
    private static readonly SKDataReleaseDelegate KeepMemory = (_, _) => { };

    private readonly Action onPublished;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly ConcurrentBag<DecodedFrame> spare = [];
    private (string Data, long Ticks)? incoming;
    private readonly object incomingGate = new();
    private DecodedFrame? published;
    private byte* jpeg;
    private int jpegCapacity;
    private long sequence;
    private volatile bool stopping;

    public FrameDecoder(Action onPublished)
    {
        this.onPublished = onPublished;
        thread = new Thread(Run) { IsBackground = true, Name = "WebView frame decoder" };
        thread.Start();
    }

    /// <summary>Frames handed over by the browser.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Frames dropped before decoding because a newer one came.</summary>
    public long DroppedBeforeDecode => Interlocked.Read(ref droppedBeforeDecode);

    /// <summary>Decoded frames replaced before the main thread took them.</summary>
    public long DroppedAfterDecode => Interlocked.Read(ref droppedAfterDecode);

    private long received;
    private long droppedBeforeDecode;
    private long droppedAfterDecode;

    /// <summary>Called on the DevTools thread: keeps the newest frame's text and wakes the decoder.</summary>
    public void Submit(string base64)
    {
        Interlocked.Increment(ref received);
        lock (incomingGate)
        {
            if (incoming is not null) Interlocked.Increment(ref droppedBeforeDecode);
            incoming = (base64, Stopwatch.GetTimestamp());
        }
        wake.Set();
    }

    /// <summary>Main thread: the newest decoded frame since the last call, or null.</summary>
    public DecodedFrame? TakePublished() => Interlocked.Exchange(ref published, null);

    /// <summary>Main thread: gives back a frame that is no longer drawn.</summary>
    public void Recycle(DecodedFrame frame)
    {
        if (stopping) frame.Dispose();
        else spare.Add(frame);
    }

    private void Run()
    {
        while (!stopping)
        {
            wake.WaitOne();
            (string Data, long Ticks)? work;
            lock (incomingGate)
            {
                work = incoming;
                incoming = null;
            }
            if (work is not { } item || stopping) continue;
            try
            {
                var frame = Decode(item.Data);
                if (frame is null) continue;
                frame.ReceivedTicks = item.Ticks;
                frame.Sequence = ++sequence;
                var old = Interlocked.Exchange(ref published, frame);
                if (old is not null)
                {
                    Interlocked.Increment(ref droppedAfterDecode);
                    spare.Add(old);
                }
                onPublished();
            }
            catch (Exception e)
            {
                Log.Warning("[WEBVIEW] A page frame could not be decoded: " + e.Message);
            }
        }
    }

    private DecodedFrame? Decode(string base64)
    {
        var needed = base64.Length / 4 * 3 + 3;
        if (needed > jpegCapacity)
        {
            if (jpeg is not null) NativeMemory.Free(jpeg);
            jpegCapacity = Math.Max(needed, jpegCapacity * 2);
            jpeg = (byte*)NativeMemory.Alloc((nuint)jpegCapacity);
        }
        if (!Convert.TryFromBase64String(base64, new Span<byte>(jpeg, jpegCapacity), out var length)) return null;

        using var data = SKData.Create((IntPtr)jpeg, length, KeepMemory);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var size = codec.Info;
        var frame = TakeSpare(size.Width, size.Height);
        var result = codec.GetPixels(frame.Info, frame.Pixels);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            spare.Add(frame);
            return null;
        }
        return frame;
    }

    private DecodedFrame TakeSpare(int width, int height)
    {
        while (spare.TryTake(out var frame))
        {
            if (frame.Fits(width, height)) return frame;
            frame.Dispose();
        }
        return new DecodedFrame(width, height);
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
        Interlocked.Exchange(ref published, null)?.Dispose();
        while (spare.TryTake(out var frame)) frame.Dispose();
        if (jpeg is not null)
        {
            NativeMemory.Free(jpeg);
            jpeg = null;
        }
        wake.Dispose();
    }
}
