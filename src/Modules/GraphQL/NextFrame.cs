namespace Modules.GraphQL;

/// <summary>
/// How the GraphQL client waits for the next frame before it raises its events. The engine's
/// frame clock plugs in here; until then a plain yield stands in for "one frame later".
/// </summary>
internal static class NextFrame
{
    /// <summary>Completes at the start of the next frame. Awaited on the main thread.</summary>
    public static Func<Task> Wait { get; set; } = YieldOnce;

    private static async Task YieldOnce() => await Task.Yield();
}
