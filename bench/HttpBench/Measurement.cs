using System.Diagnostics;

namespace HttpBench;

/// <summary>Latency of each request and bytes allocated per request (every thread of this process).</summary>
internal sealed record Measurement(List<double> LatencyMs, double AllocatedBytesPerRequest)
{
    /// <summary>For each pair of neighbouring blocks, the shell block's median latency over the raw
    /// block's: the machine's drift between blocks cancels out of each ratio.</summary>
    public List<double> BlockRatios { get; init; } = [];

    /// <summary>
    /// Runs both sides in alternating blocks, so drift on the shared machine falls on both alike;
    /// allocations are counted over each block as a whole.
    /// </summary>
    public static (Measurement Shell, Measurement Raw) Compare(RequestPair pair, int requests, int warmup, int block = 100)
    {
        Run(pair.Shell, warmup, []);
        Run(pair.Raw, warmup, []);
        var shell = new List<double>(requests);
        var raw = new List<double>(requests);
        long shellBytes = 0, rawBytes = 0;
        var ratios = new List<double>();
        for (var done = 0; done < requests; done += block)
        {
            var count = Math.Min(block, requests - done);
            shellBytes += Run(pair.Shell, count, shell);
            rawBytes += Run(pair.Raw, count, raw);
            ratios.Add(BenchShared.Stats.Median(shell[^count..]) / BenchShared.Stats.Median(raw[^count..]));
        }
        return (new Measurement(shell, (double)shellBytes / requests) { BlockRatios = ratios }, new Measurement(raw, (double)rawBytes / requests));
    }

    private static long Run(Func<Task<string>> request, int count, List<double> latencies)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var answer = request().GetAwaiter().GetResult();
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (answer.Length == 0) throw new InvalidOperationException("An empty answer.");
        }
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
