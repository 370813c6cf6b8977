using Engine.Hosting;
using Engine.Threading;

namespace Modules.GraphQL;

/// <summary>
/// How the GraphQL client waits for the next frame before it raises its events: the running
/// host's frame when there is one, a plain yield otherwise (library use without an engine).
/// </summary>
internal static class NextFrame
{
    /// <summary>Completes at the start of the next frame. Awaited on the main thread.</summary>
    public static Func<Task> Wait { get; set; } = NextOrYield;

    private static Task NextOrYield() => GameHost.Current is null ? YieldOnce() : Frame.Next();

    private static async Task YieldOnce() => await Task.Yield();
}
