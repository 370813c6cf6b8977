namespace Modules.Firebase;

/// <summary>How sure the SDK is that the link was meant for this install.</summary>
public enum LinkMatchStrength
{
    NoMatch,
    WeakMatch,
    StrongMatch,
    PerfectMatch,
}
