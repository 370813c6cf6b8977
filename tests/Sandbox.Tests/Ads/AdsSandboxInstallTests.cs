/*
 * Checks that SandboxServices.Install puts an AdsSandbox behind AdMobProvider.api while the
 * resource root holds its settings, and that a later Install sets the seam back to null once the
 * root names a folder that does not exist.
 */
using Engine.Hosting;
using Modules.Ads.AdMob;
using Sandbox.Ads;

namespace Sandbox.Tests.Ads;

public sealed class AdsSandboxInstallTests : IDisposable
{
    private readonly string resourceRoot = Engine.Resources.Resources.Root;

    public void Dispose()
    {
        // These statics outlive the test object, so the resource root saved at construction goes
        // back and the vendor seams are cleared for the tests that follow.
        Engine.Resources.Resources.Root = resourceRoot;
        AdMobProvider.api = null;
        Modules.FacebookSDK.api = null;
        Modules.GoogleSignIn.api = null;
    }

    [Fact]
    public void Install_connects_the_AdMob_adapter_to_the_ads_stand_in_and_leaves_it_unset_without_settings()
    {
        using var host = new HeadlessHost();

        SandboxServices.Install(host);
        Assert.IsType<AdsSandbox>(AdMobProvider.api);

        Engine.Resources.Resources.Root = Path.Combine(Path.GetTempPath(), "no-sandbox-resources-" + Guid.NewGuid().ToString("N"));
        SandboxServices.Install(host);
        Assert.Null(AdMobProvider.api);
    }
}
