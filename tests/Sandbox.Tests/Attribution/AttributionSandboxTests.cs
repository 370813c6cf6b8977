using Engine.Hosting;
using Engine.Platform;
using Modules;
using Modules.Attribution;
using Sandbox.Attribution;
using Case = Sandbox.Attribution.AttributionSandboxSettings.ConversionCase;

namespace Sandbox.Tests.Attribution;

/// <summary>The attribution stand-in under the attribution service, with the shipped settings.</summary>
public sealed class AttributionSandboxTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test changes it.
    /// </summary>
    private readonly bool editorBefore = DevelopmentEditor.isRunning;
    private readonly RecordingAppServices device = new();
    private readonly List<(bool Success, string Error)> inits = [];

    public AttributionSandboxTests()
    {
        DevelopmentEditor.isRunning = false;
        AppsFlyer.Reset();
        AppsFlyerSettings.Reset();
        AppsFlyerSettings.loader = () => new AppsFlyerSettings { devKey = "sandbox-key" };
    }

    public void Dispose()
    {
        AppsFlyer.Reset();
        AppsFlyerSettings.Reset();
        DevelopmentEditor.isRunning = editorBefore;
        device.Dispose();
    }

    /// <summary>
    /// An organic install carries no group, shown as -1; the campaign case brings group 12 along in
    /// its data.
    /// </summary>
    public static TheoryData<Case, bool, int> Cases() => new()
    {
        { Case.Organic, true, -1 },
        { Case.Campaign, false, 12 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_conversion_case_of_the_settings_becomes_the_referrer_data_after_the_delay(Case conversion, bool organic, int group)
    {
        using var host = new HeadlessHost(services: device);
        var settings = AttributionSandboxSettings.Load()!;
        settings.conversionCase = conversion;
        var sandbox = Start(host, settings);

        // Brackets the delay: nothing may arrive 50 ms before it is up, and the answer must be
        // there 50 ms after.
        host.StepFor(settings.behaviour.delayMs - 50);
        Assert.Empty(inits);
        host.StepFor(100);

        Assert.Equal([(true, "")], inits);
        var data = AppsFlyer.instance.referrerData!;
        Assert.Equal((organic, true, group), (data.organicInstall, data.isFirstLaunch, data.groupId));
        Assert.Equal(["init", "start", "conversion"], sandbox.Events.ReadAll().Select(e => e.GetProperty("kind").GetString()));
    }

    [Fact]
    public void The_fail_switch_fails_the_conversion_with_its_text()
    {
        using var host = new HeadlessHost(services: device);
        var settings = AttributionSandboxSettings.Load()!;
        settings.behaviour.failInit = true;
        Start(host, settings);

        host.StepFor(settings.behaviour.delayMs + 50);

        Assert.Equal([(false, "AppsFlyer initialization failed: " + settings.behaviour.failureMessage)], inits);
        Assert.Null(AppsFlyer.instance.referrerData);
    }

    [Fact]
    public void The_install_id_is_kept_per_data_folder_and_only_its_first_launch_counts_as_first()
    {
        string firstId;
        // The first host is disposed before the next one opens on the same device, as if the app
        // had been closed and started again. The id must survive that, while the first-launch flag
        // must turn false.
        using (var host = new HeadlessHost(services: device))
        {
            var first = new AttributionSandbox(host, new AttributionSandboxSettings());
            firstId = first.GetAppsFlyerId();
            Assert.True(first.ConversionPayload()["is_first_launch"]!.GetValue<bool>());
        }
        using (var host = new HeadlessHost(services: device))
        {
            var again = new AttributionSandbox(host, new AttributionSandboxSettings());
            Assert.Equal(firstId, again.GetAppsFlyerId());
            Assert.False(again.ConversionPayload()["is_first_launch"]!.GetValue<bool>());
        }
        using var otherDevice = new RecordingAppServices();
        using var elsewhere = new HeadlessHost(services: otherDevice);
        Assert.NotEqual(firstId, new AttributionSandbox(elsewhere, new AttributionSandboxSettings()).GetAppsFlyerId());
        Assert.True(SandboxInstallId.IsWellFormed(firstId), firstId);
    }

    [Fact]
    public void A_damaged_install_id_file_starts_a_new_install()
    {
        var file = Path.Combine(device.DataFolder, "Sandbox", SandboxInstallId.fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not-an-id");
        using var host = new HeadlessHost(services: device);

        var sandbox = new AttributionSandbox(host, new AttributionSandboxSettings());

        Assert.True(SandboxInstallId.IsWellFormed(sandbox.GetAppsFlyerId()));
        Assert.Equal(sandbox.GetAppsFlyerId(), File.ReadAllText(file));
    }

    [Fact]
    public void Consent_without_data_sale_filters_all_partners_and_a_stopped_sdk_drops_events()
    {
        using var host = new HeadlessHost(services: device);
        var sandbox = new AttributionSandbox(host, new AttributionSandboxSettings());
        AppsFlyer.api = sandbox;
        AppsFlyer.instance.Init(new Consent { doNotSellData = true });
        AppsFlyer.SendEvent("before_stop", new Dictionary<string, string> { ["k"] = "v" });

        AppsFlyer.instance.Dispose();
        AppsFlyer.SendEvent("after_stop", new Dictionary<string, string>());

        Assert.True(sandbox.SharingFilteredForAllPartners);
        var events = sandbox.Events.ReadAll().Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("dropped").GetBoolean()));
        Assert.Equal([("before_stop", false), ("after_stop", true)], events);
        Assert.StartsWith(Path.Combine(device.DataFolder, "logs"), sandbox.Events.Path, StringComparison.Ordinal);
    }

    private AttributionSandbox Start(HeadlessHost host, AttributionSandboxSettings settings)
    {
        var sandbox = new AttributionSandbox(host, settings);
        AppsFlyer.api = sandbox;
        AppsFlyer.instance.initDone += (_, success, error) => inits.Add((success, error));
        AppsFlyer.instance.Init(new Consent());
        return sandbox;
    }
}
