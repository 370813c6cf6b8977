using Engine.Hosting;
using Sandbox.Behaviour;
using Sandbox.Facebook;
using Sandbox.Google;
using Sandbox.Sheets;

namespace Sandbox.Tests.Support;

/// <summary>A headless host with both stand-ins made from their shipped settings and wired into
/// the module adapters, as the app does at start.</summary>
internal sealed class SandboxFixture : IDisposable
{
    public SandboxFixture(Action<SandboxBehaviour>? behaviour = null)
    {
        Host = new HeadlessHost();
        var facebook = FacebookSandboxSettings.Load()!;
        var google = GoogleSandboxSettings.Load()!;
        behaviour?.Invoke(facebook.behaviour);
        behaviour?.Invoke(google.behaviour);
        Facebook = new FacebookSandbox(Host, facebook);
        Google = new GoogleSignInSandbox(Host, google);
        Modules.FacebookSDK.Reset();
        Modules.FacebookSDK.api = Facebook;
        Modules.GoogleSignIn.api = Google;
        Modules.GoogleSignInSettings.instance = null;
    }

    public HeadlessHost Host { get; }

    public FacebookSandbox Facebook { get; }

    public GoogleSignInSandbox Google { get; }

    public AccountPickerSheet? Sheet => Host.Scene.Roots.OfType<AccountPickerSheet>().SingleOrDefault(s => !s.IsDestroyed && !s.IsDestroying);

    /// <summary>Frames until the picker shows (false when it never does within a second).</summary>
    public bool StepUntilSheet() => Host.StepUntil(() => Sheet is not null, 60);

    public void Dispose()
    {
        Modules.FacebookSDK.Reset();
        Modules.FacebookSDK.api = null;
        Modules.GoogleSignIn.api = null;
        Host.Dispose();
    }
}
