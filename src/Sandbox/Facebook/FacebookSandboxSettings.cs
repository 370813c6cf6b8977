using Engine.Logging;
using Engine.Resources;
using Sandbox.Accounts;
using Sandbox.Behaviour;

namespace Sandbox.Facebook;

/// <summary>The Facebook stand-in's settings record (resource "Sandbox/FacebookSandboxSettings"):
/// the app, the sandbox signing key, the test users and the behaviour switches.</summary>
public sealed class FacebookSandboxSettings
{
    public const string resourcePath = "Sandbox/FacebookSandboxSettings";

    /// <summary>The Facebook app the access tokens are issued for.</summary>
    public string appId = "";

    public string issuer = "";

    public string keyId = "";

    /// <summary>The sandbox's ES256 private key, base64 PKCS#8. The backend holds the public half.</summary>
    public string privateKey = "";

    public double tokenLifetimeMinutes = 120;

    public SandboxBehaviour behaviour = new();

    public List<SandboxTestUser> testUsers = [];

    public static FacebookSandboxSettings? Load()
    {
        var settings = Resources.Load<FacebookSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
