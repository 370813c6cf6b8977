namespace Sandbox.Ads;

/// <summary>Where one stand-in ad stands.</summary>
public enum SandboxAdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}
