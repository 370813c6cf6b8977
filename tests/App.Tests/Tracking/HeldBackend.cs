/*
 * Stands in for the network below the HTTP client. SendAsync notes a request, wakes the waiters
 * whose count is reached and then parks until Release, after which held and later requests get the
 * same successful reply. Tests read Requests or await WaitFor while senders run on other threads,
 * so both lists are guarded by the lock on requests.
 */
using System.Net;
using System.Text.Json;

namespace App.Tests.Tracking;

/// <summary>The backend as a handler that records every request (path and JSON body) and keeps
/// its answers back until <see cref="Release"/>, so a test can see that nobody waited for them.</summary>
internal sealed class HeldBackend : HttpMessageHandler
{
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string Path, JsonElement Body)> requests = [];
    private readonly List<(int Count, TaskCompletionSource Arrived)> waiters = [];

    public IReadOnlyList<(string Path, JsonElement Body)> Requests
    {
        // Returns a copy, so a caller can go through it while further requests arrive.
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    public void Release() => released.TrySetResult();

    /// <summary>Completes once <paramref name="count"/> requests have arrived.</summary>
    public Task WaitFor(int count)
    {
        // Checking the count and adding the waiter happen under one lock; otherwise a request
        // arriving between the two would wake nobody.
        lock (requests)
        {
            if (requests.Count >= count) return Task.CompletedTask;
            // The source is completed inside SendAsync's lock, so its continuations must not run
            // inline there.
            var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, arrived));
            return arrived.Task;
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var text = request.Content is null ? "{}" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        using (var body = JsonDocument.Parse(text.Length == 0 ? "{}" : text))
        {
            lock (requests)
            {
                // The clone outlives the JsonDocument, which is disposed at the end of this block.
                requests.Add((request.RequestUri!.AbsolutePath.TrimStart('/'), body.RootElement.Clone()));
                // ToArray finishes the query first, because the loop removes from the list it
                // reads.
                foreach (var waiter in waiters.Where(w => requests.Count >= w.Count).ToArray())
                {
                    waiters.Remove(waiter);
                    waiter.Arrived.TrySetResult();
                }
            }
        }
        await released.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"result\":true}") };
    }
}
