using Engine.Logging;
using Engine.Resources;
using Sandbox.Accounts;
using Sandbox.Behaviour;

namespace Sandbox.Google;

/// <summary>The Google Sign-In stand-in's settings record (resource
/// "Sandbox/GoogleSandboxSettings"): the token issuer, the sandbox signing key, the test users and
/// the behaviour switches. The ID tokens' audience is the web client id the adapter configures.</summary>
public sealed class GoogleSandboxSettings
{
    public const string resourcePath = "Sandbox/GoogleSandboxSettings";

    public string issuer = "";

    public string keyId = "";

    /// <summary>The sandbox's ES256 private key, base64 PKCS#8. The backend holds the public half.</summary>
    public string privateKey = "";

    public double tokenLifetimeMinutes = 60;

    public SandboxBehaviour behaviour = new();

    public List<SandboxTestUser> testUsers = [];

    public static GoogleSandboxSettings? Load()
    {
        var settings = Resources.Load<GoogleSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
