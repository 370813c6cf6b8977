/*
 * Hands one reported dynamic link to event handlers, fixed at construction.
 */
namespace Modules.Firebase;

public sealed class ReceivedDynamicLinkEventArgs(ReceivedDynamicLink receivedDynamicLink) : EventArgs
{
    public ReceivedDynamicLink ReceivedDynamicLink { get; } = receivedDynamicLink;
}
