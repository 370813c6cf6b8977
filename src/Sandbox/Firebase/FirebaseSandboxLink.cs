using Modules.Firebase;

namespace Sandbox.Firebase;

/// <summary>A dynamic link the stand-in delivers <see cref="afterMs"/> after a successful start.</summary>
public sealed class FirebaseSandboxLink
{
    public string url = "";

    public LinkMatchStrength matchStrength = LinkMatchStrength.PerfectMatch;

    public double afterMs;
}
