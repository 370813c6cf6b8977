using Engine.Hosting;
using Engine.Time;

namespace Engine.Tests.Hosting;

public class IdleTrimTests
{
    private const int UntilEvent = FramePacer.UntilEvent;

    private readonly ManualClock clock = new(5000);

    [Fact]
    public void A_loop_that_never_drew_has_nothing_to_give_back_and_sleeps_on()
    {
        var trim = new IdleTrim(clock, 3000);

        clock.Advance(10_000);

        Assert.False(trim.TakeDue());
        Assert.Equal(UntilEvent, trim.Limit(UntilEvent));
    }

    [Fact]
    public void Trims_once_when_the_loop_has_been_still_for_the_delay_then_sleeps_until_an_event()
    {
        var trim = new IdleTrim(clock, 3000);
        trim.Active();

        // The sleeping loop wakes when the trim is due, not before and not again after it.
        Assert.Equal(3000, trim.Limit(UntilEvent));
        clock.Advance(2999);
        Assert.False(trim.TakeDue());
        Assert.Equal(1, trim.Limit(UntilEvent));
        clock.Advance(1);
        Assert.True(trim.TakeDue());
        Assert.False(trim.TakeDue());
        Assert.Equal(UntilEvent, trim.Limit(UntilEvent));
    }

    [Fact]
    public void Each_drawn_frame_puts_the_trim_off_and_a_sooner_wait_is_kept()
    {
        var trim = new IdleTrim(clock, 3000);
        trim.Active();
        clock.Advance(2000);
        trim.Active();
        clock.Advance(2000);

        Assert.False(trim.TakeDue());
        Assert.Equal(16, trim.Limit(16));
        Assert.Equal(1000, trim.Limit(5000));
    }
}
