/*
 * Runs the attribution start in three situations: outside the editor with a sandbox, in the editor
 * with dummy user data, and with no SDK at all. Each test sets the editor flag and AppsFlyer.api
 * first, then calls StartAsTheStartUpDoes, then checks LoginServices, ServerApi or the log. These
 * are static, so the constructor and Dispose reset them around each test.
 */
using App.Analytics;
using App.Backend;
using App.LoginFlows;
using Engine.Hosting;
using Engine.Logging;
using Modules;
using Modules.Attribution;
using Sandbox.Attribution;

namespace App.Tests.Analytics;

/// <summary>The attribution start over the sandbox: its install id reaches the server API and its
/// referrer data the login flows.</summary>
public sealed class AttributionStartTests : IDisposable
{
    /// <summary>
    /// Read before a test changes the flag, so that Dispose can put the process-wide value back.
    /// </summary>
    private readonly bool editorBefore = DevelopmentEditor.isRunning;
    private readonly HeadlessHost host = new();

    public AttributionStartTests()
    {
        AppsFlyer.Reset();
        AppsFlyerSettings.Reset();
    }

    public void Dispose()
    {
        // Disposed before the reset, while instance still refers to the service the test used.
        AppsFlyer.instance.Dispose();
        AppsFlyer.Reset();
        LoginServices.Reset();
        ServerApi.ResetForTests();
        DummyEditorUserData.instance = null;
        DevelopmentEditor.isRunning = editorBefore;
        host.Dispose();
    }

    // The start-up's order: what depends on the service is connected first, then the service starts
    // and its report is logged.
    private static void StartAsTheStartUpDoes(Consent consent)
    {
        AttributionStart.Connect();
        // Subscribed before Init because a start can finish inside that call: the test without an
        // SDK expects the report in the log without stepping the host.
        AppsFlyer.instance.initDone += (_, success, error) => AttributionStart.Report(AppsFlyer.instance, success, error);
        AppsFlyer.instance.Init(consent);
    }

    [Fact]
    public void A_campaign_install_gives_the_login_its_group_and_the_server_api_the_install_id()
    {
        DevelopmentEditor.isRunning = false;
        var sandbox = new AttributionSandbox(host, new AttributionSandboxSettings { conversionCase = AttributionSandboxSettings.ConversionCase.Campaign });
        AppsFlyer.api = sandbox;
        using var log = LogCapture.Start();

        StartAsTheStartUpDoes(new Consent());
        // Init alone brings no referrer data here; it arrives only while the host is stepped
        // below.
        Assert.Null(LoginServices.attribution.referrerData);
        Assert.True(host.StepUntil(() => AppsFlyer.instance.initialized, 120));

        // The group comes from the sandbox's Campaign case, not from a value set in this test.
        Assert.Equal(12, LoginServices.attribution.referrerData!.groupId);
        Assert.False(LoginServices.attribution.referrerData.organicInstall);
        Assert.Equal(sandbox.GetAppsFlyerId(), ServerApi.appsFlyerIdSource());
        Assert.Contains("AppsFlyer init successful", log.Messages);
        Assert.Contains("AppsFlyer ID: " + sandbox.GetAppsFlyerId(), log.Messages);
    }

    [Fact]
    public void In_the_editor_the_dummy_data_plays_and_the_stand_in_still_hands_out_its_install_id()
    {
        DevelopmentEditor.isRunning = true;
        // Group 4 differs from the 12 of the campaign case, so the result can be told apart from
        // sandbox data.
        DummyEditorUserData.instance = new DummyEditorUserData { playerInfo = new PlayerInfo { referrerData = new ReferrerData { groupId = 4 } } };
        var sandbox = new AttributionSandbox(host, new AttributionSandboxSettings());
        AppsFlyer.api = sandbox;

        StartAsTheStartUpDoes(new Consent());

        // True straight after Init, with no host steps, unlike the campaign start.
        Assert.True(AppsFlyer.instance.initialized);
        Assert.Equal(4, LoginServices.attribution.referrerData!.groupId);
        Assert.Equal(sandbox.GetAppsFlyerId(), ServerApi.appsFlyerIdSource());
        // The sandbox supplies the id but was never started, so its log has no start line.
        Assert.DoesNotContain(sandbox.Events.ReadAll(), e => e.GetProperty("kind").GetString() == "start");
    }

    [Fact]
    public void Without_an_sdk_the_server_api_sends_no_install_id_and_the_failure_is_logged()
    {
        DevelopmentEditor.isRunning = false;
        AppsFlyer.api = null;
        using var log = LogCapture.Start();

        StartAsTheStartUpDoes(new Consent());

        // The source itself must be set even without an SDK; calling it gives null instead of
        // throwing.
        Assert.Null(ServerApi.appsFlyerIdSource());
        Assert.Contains(log.Messages, m => m.StartsWith("AppsFlyer init failed. Error: AppsFlyer initialization failed", StringComparison.Ordinal));
    }
}
