/*
 * Listens to the runtime's own event source and adds up sampled allocation bytes per type name
 * until Print lists the largest. Events can arrive on other threads while Print runs, so both take
 * the same lock.
 */
using System.Diagnostics.Tracing;

namespace HttpBench;

/// <summary>
/// Samples the runtime's allocation ticks (about one per 100 KB allocated) by type, to see where
/// a client's bytes go (--allocations).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> bytesByType = [];
    private readonly object gate = new();

    /// <summary>
    /// The base constructor can already call this for sources that exist by then, so it must not
    /// rely on a derived constructor body.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        // Payload fields are found by name, and a missing one counts as type "?" or 0 bytes.
        var type = e.PayloadNames?.IndexOf("TypeName") is int at and >= 0 ? e.Payload[at] as string ?? "?" : "?";
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (gate) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    public void Print(TextWriter output, int top = 25)
    {
        lock (gate)
            foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value).Take(top))
                output.WriteLine($"{bytes / 1024,10:#,0} KB  {type}");
    }
}
