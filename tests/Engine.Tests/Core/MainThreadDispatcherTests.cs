/*
 * Checks how work reaches the main thread, through a host's own dispatcher and through the static
 * MainThread facade, both while a host runs and once it has ended. The theories name a hand-over
 * by a string from Handovers, which HandOver turns into the real call, so a new kind needs an
 * entry in both. Work handed to a running host waits until the test steps it, which lets the tests
 * compare the state before and after a frame.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Tests.Core;

public class MainThreadDispatcherTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static TheoryData<string> Handovers => ["post", "next frame", "delay", "resume on", "when settled"];

    // Each hand-over as the modules use it; the returned task is null when the call itself throws.
    private static Task? HandOver(string kind, MainThreadDispatcher main, Action work) => kind switch
    {
        "post" => Call(() => main.Post(work)),
        "next frame" => main.NextFrame(),
        "delay" => main.Delay(100),
        "resume on" => Task.FromResult(1).ResumeOn(main),
        "when settled" => Call(() => Task.FromResult(1).WhenSettled(main, _ => work())),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Gives null on success, since such a call has no task to watch; a failure leaves as the
    /// exception itself.
    /// </summary>
    private static Task? Call(Action call)
    {
        call();
        return null;
    }

    [Theory]
    [MemberData(nameof(Handovers))]
    public void Handing_work_to_a_host_that_has_ended_fails_and_never_runs_it_on_the_calling_thread(string kind)
    {
        var host = new HeadlessHost();
        var main = host.Dispatcher;
        host.Dispose();
        var ran = false;
        using var log = LogCapture.Start();

        // Declared outside the lambda so that a failure is seen whether the hand-over throws or
        // returns a faulted task.
        Task? task = null;
        var thrown = Record.Exception(() =>
        {
            task = HandOver(kind, main, () => ran = true);
        });

        // A hand-over with no caller left to tell (a settled SDK task) says so in the log.
        if (kind is "when settled") Assert.Contains(log.Messages, m => m.Contains("after its host ended", StringComparison.Ordinal));
        else Assert.IsType<MainThreadStoppedException>(thrown ?? task?.Exception?.InnerException);
        Assert.False(ran);
    }

    [Fact]
    public void With_no_host_running_the_facade_fails_for_every_hand_over()
    {
        new HeadlessHost().Dispose();
        Assert.Null(GameHost.Current);
        var ran = false;

        Assert.Throws<MainThreadStoppedException>(() => MainThread.Current);
        Assert.Throws<MainThreadStoppedException>(() => MainThread.Post(() => ran = true));
        Assert.IsType<MainThreadStoppedException>(MainThread.NextFrame().Exception?.InnerException);
        Assert.IsType<MainThreadStoppedException>(MainThread.Delay(10).Exception?.InnerException);
        Assert.False(ran);
    }

    [Theory]
    [MemberData(nameof(Handovers))]
    public void Work_handed_over_from_a_background_thread_runs_on_the_main_thread_at_the_next_frame(string kind)
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        void Work() => ranOn = Environment.CurrentManagedThreadId;

        var background = new Thread(() =>
        {
            var task = HandOver(kind, host.Dispatcher, Work);
            // The kinds that return a task ignore the work given to them, so it is chained here;
            // ExecuteSynchronously asks for it to run on the thread that completes the task, which
            // is the thread under test.
            task?.ContinueWith(_ => Work(), TaskContinuationOptions.ExecuteSynchronously);
        });
        background.Start();
        // No frame is stepped before the join ends, so a value in ranOn here would mean the work
        // did not wait for one.
        Assert.True(background.Join(Patience));
        Assert.Null(ranOn);

        // The delay kind asks for 100 ms, so the host's clock has to move on by as much.
        if (kind is "delay") host.StepFor(100);
        else host.Step();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void The_facade_hands_work_to_the_running_host()
    {
        using var host = new HeadlessHost();
        var ran = 0;

        Assert.Same(host.Dispatcher, MainThread.Current);
        MainThread.Post(() => ran++);
        var next = MainThread.NextFrame();
        Assert.Equal(0, ran);
        Assert.False(next.IsCompleted);

        host.Step();

        Assert.Equal(1, ran);
        Assert.True(next.IsCompletedSuccessfully);
    }
}
