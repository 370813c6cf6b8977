namespace Sandbox.Firebase.Messaging;

/// <summary>The pause before each reconnect: it starts short and doubles up to a ceiling, and starts
/// short again once a connection has worked.</summary>
public sealed class ReconnectBackoff
{
    public static readonly TimeSpan DefaultFirst = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan DefaultCeiling = TimeSpan.FromSeconds(30);

    private readonly TimeSpan first;
    private readonly TimeSpan ceiling;
    private TimeSpan next;

    public ReconnectBackoff(TimeSpan first, TimeSpan ceiling)
    {
        this.first = first;
        this.ceiling = ceiling;
        next = first;
    }

    public ReconnectBackoff() : this(DefaultFirst, DefaultCeiling)
    {
    }

    public TimeSpan Next()
    {
        var pause = next;
        next = next * 2 > ceiling ? ceiling : next * 2;
        return pause;
    }

    public void Reset() => next = first;
}
