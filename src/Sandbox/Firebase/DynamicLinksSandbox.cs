using Modules.Firebase;

namespace Sandbox.Firebase;

/// <summary>
/// Dynamic Links in sandbox mode. A link that arrives while nobody listens is held and handed to
/// the first listener, as the SDK does with the link the app was opened with.
/// </summary>
public sealed class DynamicLinksSandbox : IDynamicLinksApi
{
    private readonly List<ReceivedDynamicLink> pending = [];
    private EventHandler<ReceivedDynamicLinkEventArgs>? listeners;

    public event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived
    {
        add
        {
            listeners += value;
            if (value is null) return;
            var held = pending.ToArray();
            pending.Clear();
            foreach (var link in held) value(this, new ReceivedDynamicLinkEventArgs(link));
        }
        remove => listeners -= value;
    }

    public bool HasListeners => listeners is not null;

    /// <summary>Delivers a link as though the app had been opened with it.</summary>
    public void Deliver(ReceivedDynamicLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var current = listeners;
        if (current is null) pending.Add(link);
        else current(this, new ReceivedDynamicLinkEventArgs(link));
    }
}
