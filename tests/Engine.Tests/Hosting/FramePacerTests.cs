using Engine.Hosting;
using Engine.Time;

namespace Engine.Tests.Hosting;

public class FramePacerTests
{
    private const double Period = 1000.0 / 60;
    private const int NoLimit = FramePacer.UntilEvent;

    private readonly ManualClock clock = new(1000 * Period);

    [Fact]
    public void A_frame_ready_a_quarter_period_after_the_last_present_is_presented_at_once()
    {
        var pacer = new FramePacer(clock, Period);
        Assert.True(pacer.MayPresent);
        pacer.Presented();

        // Less than a period since that present: a page frame arriving now shows now.
        clock.Advance(Period * 0.6);
        Assert.True(pacer.MayPresent);
        Assert.Equal(0, pacer.WaitMs(new LoopDemand(false, DrawPending: true, false, null, NoLimit)));
    }

    [Fact]
    public void A_frame_ready_sooner_waits_until_a_quarter_period_has_passed_and_no_longer()
    {
        var pacer = new FramePacer(clock, Period);
        pacer.Presented();
        clock.Advance(Period * 0.1);

        Assert.False(pacer.MayPresent);
        var wait = pacer.WaitMs(new LoopDemand(false, DrawPending: true, false, null, NoLimit));
        Assert.Equal((int)Math.Ceiling(Period * 0.15), wait);

        clock.Advance(wait);
        Assert.True(pacer.MayPresent);
    }

    public static TheoryData<string, LoopDemand, int> Waits => new()
    {
        { "nothing to do: sleeps until an event", new LoopDemand(false, false, false, null, NoLimit), NoLimit },
        { "nothing to do, with a limit", new LoopDemand(false, false, false, null, 250), 250 },
        { "queued input", new LoopDemand(RunNow: true, true, true, 5, NoLimit), 0 },
        { "timed work due in 3 ms", new LoopDemand(false, false, false, 3, NoLimit), 3 },
        { "timed work due in 0.2 ms: never a zero wait", new LoopDemand(false, false, false, 0.2, NoLimit), 1 },
        { "timed work beyond the limit", new LoopDemand(false, false, false, 5000, 250), 250 },
        { "a draw waiting, presented 2 ms ago: a quarter period after it", new LoopDemand(false, DrawPending: true, false, null, NoLimit), 3 },
        { "a draw waiting, timed work sooner", new LoopDemand(false, DrawPending: true, false, 2, NoLimit), 2 },
        { "an animation: a period after the last present", new LoopDemand(false, false, NextPeriod: true, null, NoLimit), 15 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_for_what_the_loop_has_to_do(string because, LoopDemand demand, int expected)
    {
        // Presented 2 ms ago.
        var pacer = new FramePacer(clock, Period);
        pacer.Presented();
        clock.Advance(2);

        Assert.True(expected == pacer.WaitMs(demand), because);
    }

    [Fact]
    public void An_animation_presents_once_per_period_and_the_loop_never_spins()
    {
        var pacer = new FramePacer(clock, Period);
        var start = clock.NowMs;
        var presents = 0;
        var turns = 0;
        var drewLastTurn = false;
        while (clock.NowMs - start < 1000)
        {
            // Each frame's update asks for the next one.
            var wait = pacer.WaitMs(new LoopDemand(false, DrawPending: !drewLastTurn, NextPeriod: drewLastTurn, null, NoLimit));
            turns++;
            Assert.True(wait > 0 || pacer.MayPresent, $"A zero wait with nothing to present at {clock.NowMs} ms.");
            clock.Advance(Math.Max(wait, 0.01));
            drewLastTurn = pacer.MayPresent;
            if (drewLastTurn)
            {
                pacer.Presented();
                presents++;
            }
        }

        Assert.InRange(presents, 59, 61);
        Assert.True(turns <= presents * 2 + 2, $"{turns} turns for {presents} presents.");
    }

    [Fact]
    public void Page_frames_at_the_display_rate_are_each_presented_when_they_arrive()
    {
        var pacer = new FramePacer(clock, Period);
        var late = 0;
        // Frames from the browser at its own 60 Hz with a few milliseconds of jitter, near the edge
        // of the loop's periods (so two in a row often fall in the same one of them).
        var jitter = new Random(7);
        for (var i = 0; i < 120; i++)
        {
            var arrival = 1000 * Period + (i + 0.98) * Period + (jitter.NextDouble() * 4 - 2);
            if (arrival > clock.NowMs) clock.Advance(arrival - clock.NowMs);
            if (pacer.WaitMs(new LoopDemand(false, DrawPending: true, false, null, NoLimit)) != 0) late++;
            else pacer.Presented();
        }

        Assert.Equal(0, late);
    }

    [Fact]
    public void A_period_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(clock, 0));
    }
}
