namespace Sandbox.Ads;

/// <summary>A mediation adapter as the stand-in reports it at start.</summary>
public sealed class SandboxAdapter
{
    public string name = "";

    public bool ready = true;
}
