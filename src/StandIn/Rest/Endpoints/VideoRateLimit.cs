namespace StandIn.Rest.Endpoints;

/// <summary>
/// How often one player may announce and confirm videos: a sliding minute per player and kind.
/// Kept in memory; a restart forgets it, which only gives a player one fresh minute.
/// </summary>
public sealed class VideoRateLimit(RestOptions options, TimeProvider time)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly object gate = new();
    private readonly Dictionary<(long User, bool End), Queue<DateTimeOffset>> calls = [];

    /// <summary>Counts the call and says whether it is within the player's allowance.</summary>
    public bool TryTake(long userId, bool end)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!calls.TryGetValue((userId, end), out var recent)) calls[(userId, end)] = recent = new Queue<DateTimeOffset>();
            while (recent.Count > 0 && now - recent.Peek() >= Window) recent.Dequeue();
            if (recent.Count >= options.VideoCallsPerMinute) return false;
            recent.Enqueue(now);
            return true;
        }
    }
}
