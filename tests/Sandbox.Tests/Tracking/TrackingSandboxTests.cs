/*
 * Checks when the tracking sandbox answers a permission request by itself, when it opens a sheet,
 * and what status each way of answering leaves. Tests make a sandbox on a headless host, request
 * authorization and step frames, then compare the callback, the status and the sheets among the
 * scene's roots. An initial status of NotDetermined is what leads to a sheet, unless the behaviour
 * mode decides first. The last test goes through the module's static adapter instead of calling
 * the sandbox directly.
 */
using Engine.Hosting;
using Engine.Input;
using Modules.Tracking;
using Sandbox.Behaviour;
using Sandbox.Sheets;
using Sandbox.Tracking;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace Sandbox.Tests.Tracking;

public sealed class TrackingSandboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for each case, so no scene, sheet or queued input carries over
    /// between cases.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_shipped_settings_give_the_android_answer_without_a_sheet()
    {
        var sandbox = new TrackingSandbox(host, TrackingSandboxSettings.Load()!);
        var answered = false;

        sandbox.RequestAuthorization("text", () => answered = true);
        host.Step();

        Assert.True(answered);
        Assert.Equal(Status.Authorized, sandbox.status);
        Assert.Empty(host.Scene.Roots.OfType<TrackingPermissionSheet>());
    }

    /// <summary>
    /// Each button is paired with a key of the same effect: Enter answers as the allow button does,
    /// Escape as the decline button does.
    /// </summary>
    public static TheoryData<string, Status> SheetAnswers() => new()
    {
        { "allow", Status.Authorized },
        { "askNotToTrack", Status.Denied },
        { "enter", Status.Authorized },
        { "escape", Status.Denied },
    };

    [Theory]
    [MemberData(nameof(SheetAnswers))]
    public void An_undetermined_device_asks_on_the_sheet_and_keeps_the_answer(string how, Status status)
    {
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        // A count rather than a flag, so a callback that ran twice for one request would fail the
        // test: 1 is expected after the first request, 2 after the second.
        var answers = 0;
        sandbox.RequestAuthorization("Ads that suit you.", () => answers++);
        host.Step();
        var sheet = Assert.Single(host.Scene.Roots.OfType<TrackingPermissionSheet>());
        // Showing the sheet must not settle the status; it stays undetermined until the player
        // answers.
        Assert.Equal(Status.NotDetermined, sandbox.status);

        switch (how)
        {
            case "enter":
                host.PressKey(Key.Enter);
                break;
            case "escape":
                host.PressKey(Key.Escape);
                break;
            // Handles both button cases: "allow" clicks Allow, and "askNotToTrack" falls to
            // Decline.
            default:
                var choice = how == "allow" ? sheet.Allow : sheet.Decline;
                host.Click(choice.Bounds.MidX, choice.Bounds.MidY);
                break;
        }
        host.Step(2);

        Assert.Equal((1, status), (answers, sandbox.status));
        Assert.Empty(host.Scene.Roots.OfType<TrackingPermissionSheet>());
        // The system asks once: a later request answers at once with the kept status.
        sandbox.RequestAuthorization("again", () => answers++);
        host.Step();
        Assert.Equal((2, status), (answers, sandbox.status));
        Assert.Empty(host.Scene.Roots.OfType<TrackingPermissionSheet>());
    }

    [Fact]
    public void A_request_made_while_the_sheet_is_open_hears_the_players_answer()
    {
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        var heard = new List<(string Who, Status Status)>();
        // The status is read inside the callback, so the list also proves that it was already set
        // when each caller was told.
        sandbox.RequestAuthorization("", () => heard.Add(("first", sandbox.status)));
        host.Step();
        var sheet = sandbox.OpenSheet!;

        sandbox.RequestAuthorization("", () => heard.Add(("second", sandbox.status)));
        host.Step(2);
        // The second request is neither answered early nor given a sheet of its own; it waits on
        // the one already open.
        Assert.Empty(heard);
        Assert.Single(host.Scene.Roots.OfType<TrackingPermissionSheet>());

        host.Click(sheet.Allow.Bounds.MidX, sheet.Allow.Bounds.MidY);
        host.Step(2);

        // The single click answers both requests, in the order they were made.
        Assert.Equal([("first", Status.Authorized), ("second", Status.Authorized)], heard);
    }

    [Fact]
    public void A_press_beside_the_sheet_does_not_answer_it()
    {
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        sandbox.RequestAuthorization("", () => { });
        host.Step();
        var sheet = sandbox.OpenSheet!;

        // Centred across the card but 40 units below its bottom edge, so the press lands outside
        // it.
        host.Click(sheet.CardBounds.MidX, sheet.CardBounds.Bottom + 40);
        host.Step();

        Assert.Same(sheet, sandbox.OpenSheet);
        Assert.Equal(Status.NotDetermined, sandbox.status);
    }

    /// <summary>
    /// With an undetermined status a sheet would otherwise open; here Cancel gives Denied and Fail
    /// gives Restricted without one.
    /// </summary>
    [Theory]
    [InlineData(SandboxMode.Cancel, Status.Denied)]
    [InlineData(SandboxMode.Fail, Status.Restricted)]
    public void The_behaviour_mode_answers_without_a_sheet(SandboxMode mode, Status status)
    {
        var settings = new TrackingSandboxSettings { initialStatus = Status.NotDetermined };
        settings.behaviour.mode = mode;
        var sandbox = new TrackingSandbox(host, settings);
        var answered = false;

        sandbox.RequestAuthorization("", () => answered = true);
        host.Step();

        Assert.True(answered);
        Assert.Equal(status, sandbox.status);
        Assert.Empty(host.Scene.Roots.OfType<TrackingPermissionSheet>());
    }

    [Fact]
    public void Through_the_module_the_sheet_shows_the_request_text()
    {
        var sandbox = new TrackingSandbox(host, new TrackingSandboxSettings { initialStatus = Status.NotDetermined });
        AppTrackingTransparency.api = sandbox;
        iOSPrivacySettings.instance = new iOSPrivacySettings { appTrackingTransparencyDefaultMessage = "Ads that suit you, measured fairly." };
        // The adapter and the settings instance are static, so they are cleared even when an
        // assertion fails; otherwise later tests would see this sandbox.
        try
        {
            // No text is passed here, so the label can only show the message from the settings
            // instance.
            AppTrackingTransparency.ShowDialogWithResult(null);
            host.Step();

            var text = sandbox.OpenSheet!.FindInChildren<Engine.UI.Label>("usageDescription");
            Assert.Equal("Ads that suit you, measured fairly.", text?.Text);
        }
        finally
        {
            AppTrackingTransparency.api = null;
            iOSPrivacySettings.instance = null;
        }
    }
}
