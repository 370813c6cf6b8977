namespace StandIn.Rest.Faults;

/// <summary>
/// Which paths misbehave right now. Starts from the configured rules; tests switch paths on and
/// off while the server runs. Matching ignores case and the leading slash.
/// </summary>
public sealed class FaultSwitch : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, FaultRule> rules = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> remaining = new(StringComparer.OrdinalIgnoreCase);
    private readonly SemaphoreSlim hanging = new(0);

    public FaultSwitch(IEnumerable<FaultRule> initial)
    {
        foreach (var rule in initial) Set(rule);
    }

    public void Set(string path, FaultMode mode, int? times = null, int delayMilliseconds = 0) =>
        Set(new FaultRule(path, mode, times, delayMilliseconds));

    public void Set(FaultRule rule)
    {
        var key = FaultRule.Normalize(rule.Path);
        lock (gate)
        {
            rules[key] = rule;
            if (rule.Times is { } times) remaining[key] = times;
            else remaining.Remove(key);
        }
    }

    public void Clear(string? path = null)
    {
        lock (gate)
        {
            if (path is null)
            {
                rules.Clear();
                remaining.Clear();
                return;
            }
            var key = FaultRule.Normalize(path);
            rules.Remove(key);
            remaining.Remove(key);
        }
    }

    /// <summary>The fault for this request, counting it against the rule's limit.</summary>
    public FaultRule? Take(string requestPath)
    {
        var key = FaultRule.Normalize(requestPath);
        lock (gate)
        {
            if (!rules.TryGetValue(key, out var rule)) return null;
            if (remaining.TryGetValue(key, out var left))
            {
                if (left <= 0) return null;
                remaining[key] = left - 1;
            }
            return rule;
        }
    }

    public void Dispose() => hanging.Dispose();

    /// <summary>Counts a request that has started hanging, so a test can wait for it.</summary>
    internal void ReportHanging() => hanging.Release();

    /// <summary>Completes once a request has started to hang.</summary>
    public async Task<bool> WaitForHangingRequestAsync(TimeSpan timeout) => await hanging.WaitAsync(timeout).ConfigureAwait(false);
}
