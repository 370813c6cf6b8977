/*
 * Checks that frame waits and awaited background work resume on the thread that steps the host,
 * and only during a frame. Apart from the last, the tests create a HeadlessHost, start a wait
 * without awaiting it, then call Step or RunUntil and inspect the task between frames. Blocking on
 * the task instead would hang, because the frames that complete it come from the test's own
 * thread. Disposing the host matters as well: the last test expects GameHost.Current to be null.
 */
using Engine.Hosting;
using Engine.Threading;

namespace Engine.Tests.Core;

public class FrameAwaitTests
{
    [Fact]
    public void Await_next_frame_resumes_on_the_main_thread_one_frame_later()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedFrame = -1L;
        var resumedThread = -1;

        async Task Flow()
        {
            await Frame.Next();
            resumedFrame = host.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }

        host.Step();
        var task = Flow();
        // Flow has run up to its await by now, but no frame has passed since, so the sentinel is
        // still in place.
        Assert.Equal(-1, resumedFrame);
        host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(2, resumedFrame);
        Assert.Equal(mainThread, resumedThread);
    }

    [Fact]
    public void Await_of_background_work_resumes_on_the_main_thread_at_a_frame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedThread = null;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task Flow()
        {
            await Task.Run(() => gate.Task);
            resumedThread = Environment.CurrentManagedThreadId;
        }

        var task = Flow();
        gate.SetResult();
        // The continuation was posted to the frame context: it runs only inside a frame.
        Assert.True(host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, resumedThread);
    }

    [Fact]
    public void Delay_uses_the_host_clock_so_seconds_take_no_real_time()
    {
        using var host = new HeadlessHost(frameStepMs: 100);
        var task = Frame.Delay(2000);
        host.Step(19);
        // Nineteen frames of 100 ms make 1900 ms, short of 2000; the twentieth lands exactly on
        // 2000, which must count as due.
        Assert.False(task.IsCompleted);
        host.Step(1);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void WaitUntil_checks_once_per_frame_and_completes_when_true()
    {
        using var host = new HeadlessHost();
        var checks = 0;
        var ready = false;
        var task = Frame.WaitUntil(() =>
        {
            checks++;
            return ready;
        });
        host.Step(3);
        Assert.Equal(3, checks);
        Assert.False(task.IsCompleted);
        ready = true;
        host.Step();
        Assert.True(task.IsCompleted);
        host.Step(2);
        // Three false checks and one true one make 4; the two later frames add nothing, so a
        // finished wait must stop polling.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void A_wait_started_inside_the_wait_stage_is_not_completed_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();

        async Task Flow()
        {
            await Frame.Next();
            frames.Add(host.FrameCount);
            await Frame.Next();
            frames.Add(host.FrameCount);
        }

        var task = Flow();
        host.Step(2);
        Assert.True(task.IsCompleted);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void Frame_waits_need_a_running_host()
    {
        Assert.Null(GameHost.Current);
        Assert.Throws<InvalidOperationException>(() => { _ = Frame.Next(); });
    }
}
