using Engine.Hosting;

namespace EndToEnd.Tests.Support;

/// <summary>Frames of a real window stepped by the test. The waits are in real time and generous,
/// since a loaded machine may take long to start a browser; nothing asserts how long they took.</summary>
internal static class WindowTicks
{
    public const int DefaultWaitMs = 30_000;

    /// <summary>Ticks until <paramref name="condition"/> holds; fails with <paramref name="what"/> when it
    /// still does not after <paramref name="ms"/> of real time.</summary>
    public static void TickUntil(this WindowHost host, Func<bool> condition, string what, int ms = DefaultWaitMs)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>Ticks for <paramref name="ms"/> of real time (a fade, a page's paint), asserting nothing.</summary>
    public static void TickFor(this WindowHost host, int ms)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until) host.Tick();
    }
}
