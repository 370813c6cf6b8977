using System.Threading.Channels;
using Engine.Logging;

namespace WebView.Chromium;

/// <summary>
/// Work for the browser, done one item at a time in the order it was asked for, off the main
/// thread. The main thread only enqueues; a failing item is logged and the next one runs.
/// </summary>
internal sealed class CommandQueue : IDisposable
{
    private readonly Channel<(string What, Func<Task> Work)> channel =
        Channel.CreateUnbounded<(string, Func<Task>)>(new UnboundedChannelOptions { SingleReader = true });

    public CommandQueue() => _ = Task.Run(RunAsync);

    public void Enqueue(string what, Func<Task> work) => channel.Writer.TryWrite((what, work));

    /// <summary>Completes when everything enqueued so far has run.</summary>
    public Task Drain()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!channel.Writer.TryWrite(("drain", () => { done.TrySetResult(); return Task.CompletedTask; }))) done.TrySetResult();
        return done.Task;
    }

    private async Task RunAsync()
    {
        await foreach (var (what, work) in channel.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Warning($"[WEBVIEW] {what} failed: {e.Message}");
            }
        }
    }

    /// <summary>Returns at once: the item in flight finishes in the background, nothing new starts.</summary>
    public void Dispose() => channel.Writer.TryComplete();
}
