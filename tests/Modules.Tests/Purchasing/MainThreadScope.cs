using Engine.Hosting;

namespace Modules.Tests.Purchasing;

/// <summary>
/// Makes the test's thread the host's main thread for the test's body: awaits started in it
/// resume through the host's frame queue, as in the app. The runner's own context comes back at
/// the end, since the runner awaits its own work on it after the body returns.
/// </summary>
internal sealed class MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    private MainThreadScope(GameHost host) => SynchronizationContext.SetSynchronizationContext(host.SyncContext);

    public static MainThreadScope Enter(GameHost host) => new(host);

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
}
