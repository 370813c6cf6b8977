using Engine.Hosting;
using Engine.Logging;
using Modules;
using Sandbox.Facebook;
using Sandbox.Google;

namespace Sandbox;

/// <summary>
/// Connects the module adapters to the vendor stand-ins. The app calls <see cref="Install"/> once
/// at start; a stand-in whose settings record is missing stays unconnected, so its adapter reports
/// a clear start failure instead of quietly using something else.
/// </summary>
public static class SandboxServices
{
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (FacebookSandboxSettings.Load() is { } facebook) FacebookSDK.api = new FacebookSandbox(host, facebook);
        if (GoogleSandboxSettings.Load() is { } google) GoogleSignIn.api = new GoogleSignInSandbox(host, google);
        Log.Info("[Sandbox] Vendor SDK stand-ins installed: "
            + (FacebookSDK.api is FacebookSandbox ? "Facebook " : "")
            + (GoogleSignIn.api is GoogleSignInSandbox ? "Google" : ""));
    }
}
