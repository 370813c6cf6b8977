using Engine.Logging;
using Engine.Resources;
using Modules.Firebase;
using Sandbox.Behaviour;

namespace Sandbox.Firebase;

/// <summary>The Firebase stand-in's settings record (resource "Sandbox/FirebaseSandboxSettings"):
/// the project, the ID-token signing key, the dependency check's answer, the behaviour switches
/// and the dynamic links delivered after start.</summary>
public sealed class FirebaseSandboxSettings
{
    public const string resourcePath = "Sandbox/FirebaseSandboxSettings";

    /// <summary>The Firebase project: the "aud" of every ID token.</summary>
    public string projectId = "";

    public string issuer = "";

    public string keyId = "";

    /// <summary>The sandbox's ES256 private key, base64 PKCS#8. The backend holds the public half.</summary>
    public string privateKey = "";

    public double tokenLifetimeMinutes = 60;

    /// <summary>The name of the <see cref="DependencyStatus"/> the dependency check reports.</summary>
    public string dependencyStatus = nameof(DependencyStatus.Available);

    public SandboxBehaviour behaviour = new();

    public List<FirebaseSandboxLink> dynamicLinks = [];

    public static FirebaseSandboxSettings? Load()
    {
        var settings = Resources.Load<FirebaseSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
