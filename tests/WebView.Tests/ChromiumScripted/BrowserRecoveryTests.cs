/*
 * Checks how a stopped or failed browser is replaced: RestartBackoff's pauses on their own, then
 * BrowserSupervisor with scripted browsers in place of real ones. A fake clock drives the pauses,
 * so a restart comes due only when a test advances it or calls RestartNow. The supervisor tests
 * take each reported pause from a queue, advance the clock by it, and wait in real time, up to
 * Patience, for the replacement.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Lifecycle;
using WebView.Chromium.Protocol;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

public sealed class BrowserRecoveryTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly FakeTimeProvider time = new();

    [Fact]
    public void The_pause_doubles_while_the_browser_keeps_stopping_up_to_a_cap()
    {
        var backoff = new RestartBackoff(time);
        backoff.Running();

        // Select is lazy: the rounds run one by one as Assert.Equal walks the sequence, and
        // walking it twice would move the clock on further.
        var pauses = Enumerable.Range(0, 10).Select(_ =>
        {
            var pause = backoff.NextPause();
            time.Advance(pause + TimeSpan.FromSeconds(2));
            backoff.Running();
            // Five seconds of running is too short to count as calm, so the next pause still
            // doubles.
            time.Advance(TimeSpan.FromSeconds(5));
            return pause.TotalSeconds;
        });

        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30, 30, 30], pauses);
    }

    [Fact]
    public void A_browser_that_ran_calmly_for_a_while_starts_from_the_short_pause_again()
    {
        var backoff = new RestartBackoff(time);
        // These five calls use up 0.5, 1, 2, 4 and 8 seconds, so the next pause without a reset is
        // 16.
        for (var i = 0; i < 5; i++) backoff.NextPause();
        backoff.Running();
        time.Advance(RestartBackoff.Calm - TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromSeconds(16), backoff.NextPause());

        backoff.Running();
        // Running for exactly Calm is already enough to reset; one second less, above, was not.
        time.Advance(RestartBackoff.Calm);
        Assert.Equal(RestartBackoff.First, backoff.NextPause());
    }

    [Fact]
    public async Task Start_failures_are_retried_with_growing_pauses_without_end()
    {
        var failures = 12;
        // The counter goes from 12 to 11 on the first launch and to 0 on the twelfth, all of which
        // throw; the thirteenth makes it -1 and returns a browser.
        using var fixture = new SupervisorFixture(time, () => Interlocked.Decrement(ref failures) >= 0 ? throw new InvalidOperationException("no browser") : new ScriptedRunningBrowser());

        fixture.Supervisor.Start();
        var pauses = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            // The stop is awaited before the clock moves, since the pause to advance by is known
            // only from the report.
            var pause = fixture.NextStop();
            pauses.Add(pause.TotalSeconds);
            time.Advance(pause);
        }

        await fixture.Supervisor.Ready.WaitAsync(Patience);
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30, 30, 30, 30, 30], pauses);
        // Twelve failed starts in a row end in a single recovery, not one for each attempt.
        Assert.Equal(1, fixture.Recoveries);
    }

    [Fact]
    public async Task A_browser_lost_again_and_again_is_always_replaced_and_retry_skips_the_pause()
    {
        using var fixture = new SupervisorFixture(time, () => new ScriptedRunningBrowser());
        fixture.Supervisor.Start();
        await fixture.Supervisor.Ready.WaitAsync(Patience);

        for (var death = 1; death <= 6; death++)
        {
            var running = (ScriptedRunningBrowser)fixture.Supervisor.Current!;
            running.Die();
            var pause = fixture.NextStop();
            Assert.True(running.Disposed);
            // On even deaths the clock stands still, so only RestartNow can bring the replacement;
            // on odd ones the pause runs out.
            if (death % 2 == 0) fixture.Supervisor.RestartNow();
            else time.Advance(pause);
            // Waiting here lets the next round take the replacement, not the dead browser, from
            // Current.
            fixture.WaitForRecoveries(death);
        }

        // One first launch and six replacements.
        Assert.Equal(7, fixture.Launches);
        Assert.NotNull(fixture.Supervisor.Current);
    }

    public static TheoryData<string> EarlyDeaths => new()
    {
        // Gone before the supervisor watched it (a browser started ahead that died meanwhile).
        "gone when handed over",
        // Gone while it was being set up, the set-up failing with it.
        "lost during the set-up",
    };

    [Theory]
    [MemberData(nameof(EarlyDeaths))]
    public async Task A_browser_that_dies_before_it_is_ready_is_replaced_once_and_waiters_get_the_new_one(string death)
    {
        var browsers = new List<ScriptedRunningBrowser>();
        using var fixture = new SupervisorFixture(time, () =>
        {
            // Evaluated before the browser is added to the list, so a count of 0 marks the first
            // browser only.
            var browser = new ScriptedRunningBrowser { Gone = death == "gone when handed over" && browsers.Count == 0 };
            lock (browsers) browsers.Add(browser);
            return browser;
        }, async (browser, _) =>
        {
            await Task.Yield();
            var scripted = (ScriptedRunningBrowser)browser;
            // Replacements are set up without trouble; only the first browser goes on to hang or
            // fail.
            if (!ReferenceEquals(scripted, browsers[0])) return;
            // Commands to a browser that is gone may hang until they time out.
            if (death == "gone when handed over") await new TaskCompletionSource().Task;
            // The one death now shows twice, as a Lost event and as a failed set-up, and must
            // still lead to one replacement.
            scripted.Die();
            throw new InvalidOperationException("the connection closed");
        });
        // Taken before Start, so this same task has to outlast the first browser's death and
        // complete with the second.
        var waiter = fixture.Supervisor.Ready;

        fixture.Supervisor.Start();
        time.Advance(fixture.NextStop());
        var ready = await waiter.WaitAsync(Patience);

        // One replacement, not one from the stop and another from the failed set-up (whose stop
        // would be reported at once, before the replacement could be ready).
        Assert.Equal(0, fixture.PendingStops);
        Assert.Equal(2, fixture.Launches);
        Assert.Same(browsers[1], ready);
        Assert.Same(browsers[1], fixture.Supervisor.Current);
        Assert.True(browsers[0].Disposed);
        Assert.False(browsers[1].Disposed);
    }

    /// <summary>
    /// Wraps a supervisor and records its stops, recoveries and launches. Its events may come from
    /// other threads, hence the blocking queue and the interlocked counters.
    /// </summary>
    private sealed class SupervisorFixture : IDisposable
    {
        private readonly BlockingCollection<TimeSpan> stops = [];
        private int recoveries;
        private int launches;

        public SupervisorFixture(TimeProvider time, Func<IRunningBrowser> launch, Func<IRunningBrowser, bool, Task>? setUp = null)
        {
            var view = new ScriptedBrowser(time).View;
            // The test plays the main thread: posted work runs at once, on whichever thread posts it.
            var context = new WebView.Chromium.ViewContext(view.Site, a => a(), (_, _) => { }, time);
            Supervisor = new BrowserSupervisor(context, _ =>
            {
                // Counted before launch runs, so a launch that throws is counted too.
                Interlocked.Increment(ref launches);
                return Task.FromResult(launch());
            }, setUp ?? ((_, _) => Task.CompletedTask), new RestartBackoff(time));
            Supervisor.Stopped += stops.Add;
            Supervisor.Recovered += () => Interlocked.Increment(ref recoveries);
        }

        public BrowserSupervisor Supervisor { get; }

        public int Recoveries => Volatile.Read(ref recoveries);

        public int Launches => Volatile.Read(ref launches);

        public int PendingStops => stops.Count;

        public TimeSpan NextStop()
        {
            // Waits in real time, not on the fake clock, and takes one stop from the queue;
            // PendingStops shows those not yet taken.
            Assert.True(stops.TryTake(out var pause, Patience), "the supervisor reported no stop");
            return pause;
        }

        /// <summary>
        /// The count is the total since the fixture was made, not the number of further recoveries.
        /// </summary>
        public void WaitForRecoveries(int count) =>
            Assert.True(SpinWait.SpinUntil(() => Recoveries >= count, Patience), $"recovery {count} did not come");

        public void Dispose() => Supervisor.Dispose();
    }

    private sealed class ScriptedRunningBrowser : IRunningBrowser
    {
        public BrowserTarget Target { get; } = new(new ScriptedDevToolsSession(), new ScriptedDevToolsSession(), "MAIN");

        public int? ProcessId => null;

        public bool Disposed { get; private set; }

        public bool Gone { get; set; }

        public bool IsGone => Gone;

        public event Action? Lost;

        /// <summary>
        /// Gone is set before Lost is raised, so a handler that checks IsGone sees true. Setting
        /// Gone alone gives a browser that died with no event to hear.
        /// </summary>
        public void Die()
        {
            Gone = true;
            Lost?.Invoke();
        }

        public void Dispose() => Disposed = true;
    }
}
