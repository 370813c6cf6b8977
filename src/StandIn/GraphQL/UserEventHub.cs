/*
 * Links publishers of UserEvent with the observers registered for a player id. Subscribing to the
 * stream from For adds an entry, disposing the result removes it, and Publish calls the observers
 * present at that moment. One lock guards both lists, while observers and wait signals are called
 * outside it. Additions and removals go through Change, which also completes the waits that the
 * new count satisfies.
 */
namespace StandIn.GraphQL;

/// <summary>In-memory fan-out of user events to the subscriptions that asked for that user.</summary>
public sealed class UserEventHub
{
    private readonly object gate = new();
    private readonly List<(int UserId, IObserver<UserEvent> Observer)> observers = [];
    private readonly List<(int UserId, Func<int, bool> Condition, TaskCompletionSource Signal)> waiters = [];

    /// <summary>
    /// Registers nothing yet; the entry is made when Subscribe is called on the stream.
    /// </summary>
    public IObservable<UserEvent> For(int userId) => new UserStream(this, userId);

    public int SubscriberCount
    {
        get { lock (gate) return observers.Count; }
    }

    public void Publish(UserEvent userEvent)
    {
        IObserver<UserEvent>[] targets;
        // The copy lets observers subscribe or unsubscribe while being called; one removed just
        // after it may still receive this event.
        lock (gate) targets = observers.Where(o => o.UserId == userEvent.id_user).Select(o => o.Observer).ToArray();
        foreach (var observer in targets) observer.OnNext(userEvent);
    }

    /// <summary>Completes once someone listens to the user's events (at once when someone already does).</summary>
    public Task WaitForSubscriber(int userId) => WaitFor(userId, count => count > 0);

    /// <summary>Completes once nobody listens to the user's events any more.</summary>
    public Task WaitForNoSubscriber(int userId) => WaitFor(userId, count => count == 0);

    /// <summary>
    /// Testing and registering under one lock keeps a change from slipping in between, which would
    /// leave the task waiting for an event already past.
    /// </summary>
    private Task WaitFor(int userId, Func<int, bool> condition)
    {
        lock (gate)
        {
            if (condition(CountOf(userId))) return Task.CompletedTask;
            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((userId, condition, signal));
            return signal.Task;
        }
    }

    /// <summary>
    /// Callers must hold gate.
    /// </summary>
    private int CountOf(int userId) => observers.Count(o => o.UserId == userId);

    private Subscription Add(int userId, IObserver<UserEvent> observer)
    {
        var entry = (userId, observer);
        Change(() => observers.Add(entry), userId);
        return new Subscription(() => Change(() => observers.Remove(entry), userId));
    }

    /// <summary>
    /// If player 7 loses the last of its subscribers, the count becomes 0 and tasks from
    /// WaitForNoSubscriber(7) complete; waits for other players stay listed.
    /// </summary>
    private void Change(Action change, int userId)
    {
        List<TaskCompletionSource> ready;
        lock (gate)
        {
            change();
            var count = CountOf(userId);
            var met = waiters.Where(w => w.UserId == userId && w.Condition(count)).ToList();
            waiters.RemoveAll(met.Contains);
            ready = met.Select(w => w.Signal).ToList();
        }
        foreach (var signal in ready) signal.SetResult();
    }

    private sealed class UserStream(UserEventHub hub, int userId) : IObservable<UserEvent>
    {
        public IDisposable Subscribe(IObserver<UserEvent> observer) => hub.Add(userId, observer);
    }

    private sealed class Subscription(Action remove) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            // Only the first call reads 0, so disposing twice cannot remove an equal entry that
            // belongs to another subscription.
            if (Interlocked.Exchange(ref disposed, 1) == 0) remove();
        }
    }
}
