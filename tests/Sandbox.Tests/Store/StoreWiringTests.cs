/*
 * Checks how SandboxServices.Install joins the store to the purchase module, and which folder the
 * store keeps its data in. The connection is static state: Install is judged by what it leaves in
 * InAppPurchase.api, and one test points Resources.Root elsewhere to make the settings
 * unavailable. Dispose therefore restores the root and clears the module adapters after each test.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Purchasing;
using Sandbox.Store;

namespace Sandbox.Tests.Store;

public sealed class StoreWiringTests : IDisposable
{
    /// <summary>
    /// Read as the test object is built, before a test can change the root; xUnit builds a new
    /// object for each test case.
    /// </summary>
    private readonly string resourceRoot = Engine.Resources.Resources.Root;

    public void Dispose()
    {
        Engine.Resources.Resources.Root = resourceRoot;
        InAppPurchase.api = null;
        Modules.FacebookSDK.api = null;
        Modules.GoogleSignIn.api = null;
    }

    [Fact]
    public void Install_connects_the_purchase_module_to_the_store_stand_in_keeping_its_data_in_the_app_folder()
    {
        using var host = new HeadlessHost();

        SandboxServices.Install(host);

        var store = Assert.IsType<StoreBillingSandbox>(InAppPurchase.api);
        Assert.Equal(Path.Combine(host.Services.DataFolder, "Sandbox", "Store"), store.File.Folder);
    }

    [Fact]
    public void Without_its_settings_the_store_stays_unconnected_and_the_module_fails_to_start()
    {
        using var host = new HeadlessHost();
        // The new GUID names a folder that does not exist, so loading the settings finds nothing.
        // The root must change before Install runs.
        Engine.Resources.Resources.Root = Path.Combine(Path.GetTempPath(), "no-sandbox-resources-" + Guid.NewGuid().ToString("N"));
        using var log = LogCapture.Start();

        SandboxServices.Install(host);
        var errors = new List<string>();
        var iap = new InAppPurchase(new FixedValidator(true), new ProductCatalogueBuilder());
        iap.initDone += (_, _, error) => errors.Add(error);
        iap.Init(new Modules.Consent());

        Assert.Null(InAppPurchase.api);
        Assert.True(log.Contains("Could not load Sandbox/StoreSandboxSettings from Resources", LogLevel.Error));
        Assert.Equal(["Could not initialize InAppPurchase: PurchasingUnavailable"], errors);
    }

    [Theory]
    [InlineData("", "Sandbox/Store")]
    [InlineData("crash-child/store", "crash-child/store")]
    public void The_data_folder_is_inside_the_app_folder_unless_the_settings_name_an_absolute_one(string setting, string inside)
    {
        using var host = new HeadlessHost();
        var absolute = Path.Combine(Path.GetTempPath(), "elsewhere");

        // A relative setting replaces the default subfolder: "crash-child/store" resolves directly
        // under the data folder, not under Sandbox/Store.
        Assert.Equal(Path.Combine(host.Services.DataFolder, inside), new StoreSandboxSettings { dataFolder = setting }.ResolveDataFolder());
        Assert.Equal(absolute, new StoreSandboxSettings { dataFolder = absolute }.ResolveDataFolder());
    }
}
