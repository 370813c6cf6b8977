namespace Sandbox.Behaviour;

/// <summary>
/// The switches every stand-in's settings record carries: whether its start fails, how it answers
/// requests, and how long each answer takes (on the engine's clock, so a manual clock in a test).
/// </summary>
public sealed class SandboxBehaviour
{
    public SandboxMode mode = SandboxMode.Interactive;

    /// <summary>The vendor SDK's own start fails.</summary>
    public bool failInit;

    /// <summary>Every answer (start, sign-in, sheet result) arrives this much later.</summary>
    public double delayMs;

    /// <summary>The vendor's error text in <see cref="SandboxMode.Fail"/>.</summary>
    public string failureMessage = "Sandbox: the request failed (failure switched on in the settings)";
}
