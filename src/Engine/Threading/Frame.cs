using Engine.Hosting;

namespace Engine.Threading;

/// <summary>Awaitable frame waits of the running host. Callable from any thread; the awaiter
/// resumes on the main thread when it awaited from there.</summary>
public static class Frame
{
    /// <summary>Completes at the next frame.</summary>
    public static Task Next() => Waits.NextFrame();

    /// <summary>Completes at the first frame at which <paramref name="condition"/> holds; it is
    /// tested once per frame on the main thread.</summary>
    public static Task WaitUntil(Func<bool> condition) => Waits.Until(condition);

    /// <summary>Completes at the first frame after <paramref name="ms"/> milliseconds of real
    /// (unscaled) time from the host's clock.</summary>
    public static Task Delay(double ms) => Waits.Delay(ms);

    private static FrameWaits Waits =>
        (GameHost.Current ?? throw new InvalidOperationException("No game host is running.")).FrameWaits;
}
