using Engine.Audio;
using Engine.Hosting;
using Engine.Platform;
using Engine.Time;

namespace Engine.Tests.Hosting;

/// <summary>What wakes a loop that sleeps until something happens: anything handed to the main
/// thread from another one (a page frame's hand-over is a post from the decoder's thread).</summary>
public class LoopWakeTests
{
    public static TheoryData<string, Action<GameHost>> HandOvers => new()
    {
        { "posted work", h => h.Post(() => { }) },
        { "a delayed action", h => h.Scheduler.AddDelayed(() => { }, 500) },
        { "a redraw", h => h.RequestRedraw() },
        { "a quit", h => h.RequestQuit() },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_hand_over_from_another_thread_wakes_the_loop(string what, Action<GameHost> handOver)
    {
        using var host = new WakeCountingHost();

        var thread = new Thread(() => handOver(host));
        thread.Start();
        thread.Join();

        Assert.True(host.Wakes == 1, $"{what}: {host.Wakes} wake-ups.");
    }

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void The_main_thread_itself_never_wakes_the_loop(string what, Action<GameHost> handOver)
    {
        using var host = new WakeCountingHost();

        handOver(host);

        Assert.True(host.Wakes == 0, $"{what}: {host.Wakes} wake-ups.");
    }

    private sealed class WakeCountingHost : GameHost
    {
        private int wakes;

        public WakeCountingHost()
            : base(new ManualClock(), new RecordingAppServices(), new SilentAudioOutput()) => BindMainThread();

        public int Wakes => Volatile.Read(ref wakes);

        protected override void Wake() => Interlocked.Increment(ref wakes);

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing) ((RecordingAppServices)Services).Dispose();
        }
    }
}
