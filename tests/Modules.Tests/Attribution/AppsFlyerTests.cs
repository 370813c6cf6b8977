/*
 * Tests the attribution service: reading the campaign group, turning conversion data into referrer
 * data, and starting and stopping the SDK. A scripted SDK takes the place of AppsFlyer.api and
 * records its calls as text, and a test plays the SDK's answer through the listener it was given.
 * Init only begins the start; outside the editor, success is reported through initDone when
 * conversion data arrives. Service, settings and editor flag are static, so the constructor sets
 * them up and Dispose puts them back for every test.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Attribution;
using Modules.Tests.Support;

namespace Modules.Tests.Attribution;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. Another test changing this static
/// state meanwhile would upset the results.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class AppsFlyerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the flag as it was before
    /// the constructor turns it off.
    /// </summary>
    private readonly bool editorBefore = DevelopmentEditor.isRunning;
    private readonly ScriptedAppsFlyerApi sdk = new();
    private readonly List<(bool Success, string Error)> inits = [];

    public AppsFlyerTests()
    {
        // The resets come before the assignments below, so that a test starts from a fresh service
        // and then gets its own SDK, settings and handler.
        AppsFlyer.Reset();
        AppsFlyerSettings.Reset();
        DevelopmentEditor.isRunning = false;
        AppsFlyer.api = sdk;
        // The loader is a function, so a test can still swap the settings after this constructor,
        // as long as it does so before Init.
        AppsFlyerSettings.loader = () => new AppsFlyerSettings { devKey = "dev-key-1" };
        AppsFlyer.instance.initDone += (_, success, error) => inits.Add((success, error));
    }

    public void Dispose()
    {
        AppsFlyer.Reset();
        AppsFlyerSettings.Reset();
        DummyEditorUserData.instance = null;
        DevelopmentEditor.isRunning = editorBefore;
    }

    /// <summary>
    /// The digits must follow the last "-g", in either letter case, and run to the end of the name:
    /// "x-g5-g6" gives 6, while "x-g12-summer" gives -1. A number above int.MaxValue also gives -1
    /// instead of throwing or wrapping round.
    /// </summary>
    [Theory]
    [InlineData("spring-g12", 12)]
    [InlineData("winter-G7", 7)]
    [InlineData("spring", -1)]
    [InlineData("spring-g", -1)]
    [InlineData("spring-g2147483647", 2147483647)]
    [InlineData("spring-g2147483648", -1)]
    [InlineData("spring-g99999999999999999999", -1)]
    [InlineData("x-g5-g6", 6)]
    [InlineData("x-g5y", -1)]
    [InlineData("x-g12-summer", -1)]
    [InlineData("x_g12", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void The_group_is_the_number_after_the_final_dash_g(string? campaign, int group) =>
        Assert.Equal(group, AppsFlyer.GetGroupId(campaign));

    /// <summary>
    /// Only the exact spelling "Organic" counts as organic. For the first launch, true and the
    /// string "true" both count, but the number 1 does not. Missing or unreadable fields fall back
    /// to false and -1, and even a payload that is no JSON object still completes the start.
    /// </summary>
    public static TheoryData<string, bool, bool, int> Conversions() => new()
    {
        // payload -> organic, first launch, group
        { """{"af_status":"Organic","is_first_launch":true}""", true, true, -1 },
        { """{"af_status":"organic","is_first_launch":true}""", false, true, -1 },
        { """{"af_status":"ORGANIC"}""", false, false, -1 },
        { """{"af_status":"Non-organic","campaign":"spring-g12","is_first_launch":false}""", false, false, 12 },
        { """{"campaign":"x-g5-g6"}""", false, false, 6 },
        { "not json at all", false, false, -1 },
        // One field of a type the reader does not expect costs only that field.
        { """{"af_status":"Organic","is_first_launch":true,"is_paid":"sometimes"}""", true, true, -1 },
        { """{"af_status":"Non-organic","campaign":"spring-g12","is_first_launch":true,"install_time":{"at":1}}""", false, true, 12 },
        { """{"af_status":"Organic","campaign":"spring-g12","is_first_launch":1}""", true, false, 12 },
        { """{"af_status":"Organic","is_first_launch":"true","is_fb":[true]}""", true, true, -1 },
        { """{"af_status":"Non-organic","campaign":"spring-g3","campaign_id":123456,"is_first_launch":false}""", false, false, 3 },
        { """{"af_status":7,"campaign":"spring-g4"}""", false, false, 4 },
        { "[1,2]", false, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversion_data_from_the_sdk_becomes_the_referrer_data_and_reports_the_start(string payload, bool organic, bool firstLaunch, int group)
    {
        var service = AppsFlyer.instance;
        service.Init(new Consent());
        // Init alone reports nothing; the start counts as done only when the conversion data comes
        // in.
        Assert.Empty(inits);

        sdk.Listener!.onConversionDataSuccess(payload);

        var data = service.referrerData!;
        Assert.Equal((organic, firstLaunch, group), (data.organicInstall, data.isFirstLaunch, data.groupId));
        Assert.True(service.initialized);
        Assert.Equal([(true, "")], inits);
    }

    [Fact]
    public void A_conversion_failure_reports_the_sdk_text_and_leaves_no_referrer_data()
    {
        using var log = LogCapture.Start();
        AppsFlyer.instance.Init(new Consent());

        sdk.Listener!.onConversionDataFail("network down");

        Assert.Equal([(false, "AppsFlyer initialization failed: network down")], inits);
        Assert.Null(AppsFlyer.instance.referrerData);
        Assert.False(AppsFlyer.instance.initialized);
        Assert.True(log.Contains("AppsFlyer.onConversionDataFail(network down)"));
    }

    /// <summary>
    /// The debug flag and the sharing filter reach the SDK before init, so they are in force when
    /// it starts. The app id is passed on iOS only: the other rows show "none" although the
    /// settings contain id42.
    /// </summary>
    public static TheoryData<bool, bool, bool, string[]> Starts() => new()
    {
        // on iOS, do not sell data, get conversion data -> SDK calls
        { false, false, true, ["debug True", "init dev-key-1 app none listener True", "start"] },
        { true, true, true, ["debug True", "sharing filter all", "init dev-key-1 app id42 listener True", "start"] },
        { false, false, false, ["debug True", "init dev-key-1 app none listener False", "start"] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_sdk_starts_with_the_settings_and_the_consent(bool ios, bool doNotSellData, bool getConversionData, string[] calls)
    {
        AppsFlyer.isRunningOnIos = () => ios;
        AppsFlyerSettings.loader = () => new AppsFlyerSettings { devKey = "dev-key-1", iOSAppId = "id42", isDebug = true, getConversionData = getConversionData };
        using var log = LogCapture.Start();

        AppsFlyer.instance.Init(new Consent { doNotSellData = doNotSellData });

        Assert.Equal(calls, sdk.Calls);
        Assert.True(log.Contains("AppsFlyer.Initialize()"));
        // The SDK has been started but has not answered, so no result is reported yet.
        Assert.Empty(inits);
    }

    /// <summary>
    /// Each row lacks one thing: consent, settings or key. The empty call list below shows that the
    /// checks come before the first SDK call, the debug flag included.
    /// </summary>
    public static TheoryData<bool, AppsFlyerSettings?, string> Refusals() => new()
    {
        { false, new AppsFlyerSettings { devKey = "k" }, "User has not given consent. cannot initialize AppsFlyer" },
        { true, null, "AppsFlyerSettings could not be loaded" },
        { true, new AppsFlyerSettings { devKey = "" }, "AppsFlyerSettings does not contain a Dev Key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_consent_settings_or_key_the_start_fails_and_the_sdk_is_left_alone(bool consent, AppsFlyerSettings? settings, string error)
    {
        AppsFlyerSettings.loader = () => settings;

        // A null consent object stands for a user who has not agreed.
        AppsFlyer.instance.Init(consent ? new Consent() : null);

        Assert.Equal([(false, error)], inits);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void An_unconnected_sdk_fails_the_start_with_a_line_naming_the_seam()
    {
        AppsFlyer.api = null;
        using var log = LogCapture.Start();

        AppsFlyer.instance.Init(new Consent());

        // Assert.Single also returns the one element, so this checks that there was exactly one
        // report and that it was a failure.
        Assert.False(Assert.Single(inits).Success);
        Assert.True(log.Contains("Could not initialize AppsFlyer: no attribution SDK is connected (AppsFlyer.api is not set)", LogLevel.Error));
    }

    [Fact]
    public void In_the_editor_the_dummy_referrer_data_reports_success_at_once_and_no_sdk_starts()
    {
        DevelopmentEditor.isRunning = true;
        var dummy = new ReferrerData { organicInstall = false, isFirstLaunch = false, groupId = 9 };
        DummyEditorUserData.instance = new DummyEditorUserData { playerInfo = new PlayerInfo { referrerData = dummy } };
        // The host supplies the scene that is searched below, to show that no listener object was
        // created in it.
        using var host = new HeadlessHost();
        using var log = LogCapture.Start();

        AppsFlyer.instance.Init(new Consent());

        Assert.Same(dummy, AppsFlyer.instance.referrerData);
        Assert.True(AppsFlyer.instance.initialized);
        // Success is reported during Init itself, with no SDK answer and no Step needed.
        Assert.Equal([(true, "")], inits);
        Assert.Empty(sdk.Calls);
        Assert.Null(host.Scene.Find<AppsFlyerBehaviour>());
        Assert.True(log.Contains("Initializing AppsFlyer in editor. AppsFlyer will not be initialized and data will be taken from DummyEditorUserData", LogLevel.Warning));
    }

    [Fact]
    public void The_listener_lives_on_its_own_object_and_disposing_stops_the_sdk_and_removes_it()
    {
        using var host = new HeadlessHost();
        AppsFlyer.instance.Init(new Consent());
        var listener = host.Scene.Find<AppsFlyerBehaviour>(AppsFlyerBehaviour.objectName);
        Assert.NotNull(listener);
        Assert.Same(listener, sdk.Listener);

        AppsFlyer.instance.Dispose();
        // The listener's removal is checked after a frame has run, not straight after Dispose.
        host.Step();

        Assert.True(listener.IsDestroyed);
        Assert.Equal("stop True", sdk.Calls[^1]);
        Assert.Null(AppsFlyer.instance.behaviour);
    }

    [Fact]
    public void The_install_id_and_events_go_through_the_sdk_and_without_one_an_event_is_dropped_with_a_line()
    {
        Assert.Equal("1700000000000-1234567890123456789", AppsFlyer.instance.appsFlyerId);
        Assert.Equal("6.0-test", AppsFlyer.sdkVersion);
        AppsFlyer.SendEvent("level_up", new Dictionary<string, string> { ["level"] = "3" });
        Assert.Equal(["event level_up level=3"], sdk.Calls);

        // Without an SDK the install id reads as an empty string, not null, and sending an event
        // logs an error instead of throwing, so callers need no check of their own.
        AppsFlyer.api = null;
        using var log = LogCapture.Start();
        AppsFlyer.SendEvent("level_up", new Dictionary<string, string>());

        Assert.Equal("", AppsFlyer.instance.appsFlyerId);
        Assert.True(log.Contains("AppsFlyer event level_up dropped: no attribution SDK is connected (AppsFlyer.api is not set)", LogLevel.Error));
    }
}
