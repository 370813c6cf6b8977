using Engine.Logging;
using Engine.Resources;

namespace Sandbox.Firebase.Messaging;

/// <summary>The messaging stand-in's settings record (resource
/// "Sandbox/FirebaseMessagingSandboxSettings"): where the stand-in backend's push channel is and
/// the switches that make the token late or never come.</summary>
public sealed class FirebaseMessagingSandboxSettings
{
    public const string resourcePath = "Sandbox/FirebaseMessagingSandboxSettings";

    /// <summary>The push channel, a WebSocket address ("ws://host:port/push/channel").</summary>
    public string pushUrl = "";

    /// <summary>No token is ever handed out (a device without the push service).</summary>
    public bool failToken;

    /// <summary>The first token arrives this many milliseconds after registration is switched on.</summary>
    public int delayMs;

    public static FirebaseMessagingSandboxSettings? Load()
    {
        var settings = Resources.Load<FirebaseMessagingSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
