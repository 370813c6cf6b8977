using Engine.Hosting;
using Engine.Logging;
using Modules;
using Modules.Firebase.Messaging;
using Sandbox.Facebook;
using Sandbox.Firebase;
using Sandbox.Firebase.Messaging;
using Sandbox.Google;

namespace Sandbox;

/// <summary>
/// Connects the module adapters to the vendor stand-ins. The app calls <see cref="Install"/> once
/// at start; a stand-in whose settings record is missing stays unconnected (its loader logs why),
/// so its adapter reports a clear start failure instead of quietly using something else.
/// </summary>
public static class SandboxServices
{
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FacebookSDK.api = FacebookSandboxSettings.Load() is { } facebook ? new FacebookSandbox(host, facebook) : null;
        GoogleSignIn.api = GoogleSandboxSettings.Load() is { } google ? new GoogleSignInSandbox(host, google) : null;
        FirebaseSandbox.Connect(host, FirebaseSandboxSettings.Load());
        FirebaseMessaging.api = FirebaseMessagingSandboxSettings.Load() is { } messaging ? FirebaseMessagingSandbox.Create(messaging, host.Services.DataFolder) : null;
        Log.Info("[Sandbox] Vendor stand-ins: Facebook " + (FacebookSDK.api is null ? "missing" : "installed")
            + ", Google Sign-In " + (GoogleSignIn.api is null ? "missing" : "installed"));
    }
}
