/*
 * Checks how the tracking permission is asked for and where the answer goes: into
 * Consent.trackAcrossApps, to the web page as an attFinished call, and to the backend as a report.
 * The flow starts either from the page, by posting showATT, or from CheckAppTrackingTransparency,
 * which may show a pre-prompt screen first. A fixture made with NotDetermined lets the test play
 * the system dialog through Platform; with a decided status there is nothing to ask. Consent and
 * local data are static, so Consented and Seed must run before the flow starts.
 */
using App.Screens;
using App.Tracking;
using Microsoft.Extensions.Logging;
using Modules;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace App.Tests.Tracking;

public sealed class AttFlowTests
{
    private const string ShowAtt = """{"event":"showATT"}""";

    /// <summary>
    /// The status is already Authorized here, so the page gets its answer without any dialog. An
    /// unchanged pendingReport and an empty request list show that no report was even begun.
    /// </summary>
    [Fact]
    public void On_the_android_answer_showATT_records_tracking_and_answers_accept_without_a_report()
    {
        using var f = new TrackingFixture();
        TrackingFixture.Consented(trackAcrossApps: false);
        var reportBefore = ATTPrepromptScreen.pendingReport;

        f.Post(ShowAtt);

        Assert.True(Consent.consent!.trackAcrossApps);
        Assert.Equal(["javascript: attFinished(\"accept\")"], f.PageCalls);
        Assert.Same(reportBefore, ATTPrepromptScreen.pendingReport);
        Assert.Empty(f.Backend.Requests);
        Assert.Contains("App Tracking Transparency status is: Authorized", f.Capture.Messages);
    }

    /// <summary>
    /// Repeated requests must each be answered but must not write the same consent to disk again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thousand_showATT_answer_a_thousand_times_and_write_the_consent_only_when_it_changes(bool trackingBefore)
    {
        using var f = new TrackingFixture();
        TrackingFixture.Consented(trackAcrossApps: trackingBefore);
        var stored = Path.Combine(PersistentStorage.dataPath, Consent.consentFileName + ".dat");
        // Setting up the consent may have left a file, so it is removed first. A file found later
        // was then written by a request.
        File.Delete(stored);
        f.Post(ShowAtt);
        // Starting from false, the request changes the consent to true and writes it; starting
        // from true, nothing changes and no file appears.
        Assert.Equal(!trackingBefore, File.Exists(stored));
        // Whatever the first request wrote is gone; a request that writes again makes it anew.
        File.Delete(stored);

        // Starts at 1 because the first request was posted above: 1 + 999 makes the thousand
        // answers counted below.
        for (var i = 1; i < 1000; i++) App.Bridge.JSRouter.instance.CallMatchingJSEvents(ShowAtt);
        f.Game.Host.Step();

        Assert.False(File.Exists(stored));
        Assert.True(Consent.consent!.trackAcrossApps);
        Assert.Equal(1000, f.PageCalls.Count(c => c == "javascript: attFinished(\"accept\")"));
    }

    /// <summary>
    /// The platform answers before the request call has returned, the case where an answer could be
    /// handled twice or lost. One request, one page call and one report must come out.
    /// </summary>
    [Theory]
    [InlineData(Status.Denied, "deny")]
    [InlineData(Status.Authorized, "accept")]
    public void A_system_dialog_answered_inside_the_request_tells_the_page_once(Status answer, string page)
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        TrackingFixture.Consented(trackAcrossApps: false);
        f.Platform!.AnswerAtOnce = answer;

        f.Post(ShowAtt);

        Assert.Equal(1, f.Platform.Requests);
        Assert.Equal(["javascript: attFinished(\"" + page + "\")"], f.PageCalls);
        Assert.Single(f.Reports(1));
    }

    /// <summary>
    /// With no consent to record the answer in, the flow stops after its first log line: no dialog,
    /// no screen and no answer to the page.
    /// </summary>
    [Fact]
    public void Without_consent_showATT_does_nothing_and_answers_nothing()
    {
        using var f = new TrackingFixture(Status.NotDetermined);

        f.Post(ShowAtt);

        Assert.Null(Consent.consent);
        Assert.Empty(f.PageCalls);
        Assert.Equal(0, f.Platform!.Requests);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.Contains("Checking ATT", f.Capture.Messages);
    }

    /// <summary>
    /// Denied and Restricted give the page the same "deny", but the backend is told them apart as 2
    /// and 1; Authorized is reported as 3.
    /// </summary>
    public static TheoryData<Status, bool, int, string> DialogAnswers() => new()
    {
        // system answer -> trackAcrossApps, att_result, page answer
        { Status.Denied, false, 2, "deny" },
        { Status.Restricted, false, 1, "deny" },
        { Status.Authorized, true, 3, "accept" },
    };

    [Theory]
    [MemberData(nameof(DialogAnswers))]
    public void showATT_goes_straight_to_the_system_dialog_and_its_answer_sets_consent_reports_and_tells_the_page(
        Status answer, bool tracking, int attResult, string page)
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        // The consent starts with the opposite of the expected value, so an answer that is not
        // recorded fails the test.
        TrackingFixture.Consented(trackAcrossApps: answer != Status.Authorized);
        // A stored layout 1 would show the pre-prompt; the page's request never does.
        TrackingFixture.Seed(attPlace: 2, attVersion: 1);

        f.Post(ShowAtt);

        // The page's request replaces the seeded version 1 with 3. Forget drops the copy in
        // memory, so the second read shows that the change was saved as well.
        Assert.Equal(3, AppLocalData.instance!.att_version);
        AppLocalData.Forget();
        Assert.Equal(3, AppLocalData.instance!.att_version);
        Assert.True(f.Platform!.Asking);
        Assert.DoesNotContain(f.Game.Host.Scene.All(), o => o is ATTPrepromptScreen);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        // The page must hear nothing while the system dialog is still open.
        Assert.Empty(f.PageCalls);

        f.Platform.Answer(answer);

        Assert.Equal(tracking, Consent.consent!.trackAcrossApps);
        Assert.Equal(["javascript: attFinished(\"" + page + "\")"], f.PageCalls);
        var report = Assert.Single(f.Reports(1));
        Assert.Equal("api/resultATT", report.Path);
        // The seeded place 2 is kept, the version is the 3 set by the request, and the result
        // comes from the data row.
        Assert.Equal((2, 3, attResult), (report.Body.GetProperty("att_place").GetInt32(), report.Body.GetProperty("att_version").GetInt32(), report.Body.GetProperty("att_result").GetInt32()));
        Assert.Contains("ATT dialog done, resulting status is: " + answer, f.Capture.Messages);
    }

    /// <summary>
    /// Declining the pre-prompt ends the flow there: the system dialog is never requested, and the
    /// backend is told prompt_result 0.
    /// </summary>
    [Fact]
    public void Layout_1_placed_on_its_own_declined_reports_0_and_opens_the_game_without_the_system_dialog()
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        TrackingFixture.Consented(trackAcrossApps: true);
        TrackingFixture.Seed(attPlace: 2, attVersion: 1);
        var finished = 0;

        // True means the flow is still waiting for the user, so the callback has not run yet. With
        // null as the second argument the prompt becomes the current screen and is not laid over
        // another.
        Assert.True(ATTPrepromptScreen.CheckAppTrackingTransparency(1, null, () => finished++));
        f.Game.Host.Step();

        var screen = Assert.IsType<ATTPrepromptScreen>(ScreenManager.currentScreen);
        Assert.False(screen.isAdditive);
        Assert.True(screen.version1.ActiveSelf);
        Assert.False(screen.version2.ActiveSelf);
        Assert.Equal(0, finished);

        screen.OnClickDeny();
        f.Game.Host.Step();

        // The prompt had replaced the game screen; closing it must bring back the same instance,
        // not a new one.
        Assert.Same(f.Screen, ScreenManager.currentScreen);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(1, finished);
        Assert.Equal(0, f.Platform!.Requests);
        // Nobody waits for the report: the game is back while the backend still holds it.
        var report = Assert.Single(f.Reports(1));
        Assert.Equal("api/prePromptResultATT", report.Path);
        Assert.Equal((2, 0), (report.Body.GetProperty("att_place").GetInt32(), report.Body.GetProperty("prompt_result").GetInt32()));
    }

    /// <summary>
    /// Agreeing sends two reports, one for the pre-prompt and one for the system answer, yet the
    /// callback must run just once.
    /// </summary>
    [Fact]
    public void Layout_1_agreed_reports_1_then_the_system_answer_closes_it_and_ends_the_flow_once()
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        TrackingFixture.Consented(trackAcrossApps: false);
        TrackingFixture.Seed(attPlace: 2, attVersion: 1);
        var finished = 0;
        ATTPrepromptScreen.CheckAppTrackingTransparency(1, null, () => finished++);
        f.Game.Host.Step();
        var screen = Assert.IsType<ATTPrepromptScreen>(ScreenManager.currentScreen);

        screen.OnClickAgree();
        Assert.True(f.Platform!.Asking);
        f.Platform.Answer(Status.Authorized);
        f.Game.Host.Step();

        Assert.True(Consent.consent!.trackAcrossApps);
        Assert.Same(f.Screen, ScreenManager.currentScreen);
        Assert.Equal(1, finished);
        // Sorted by path, so the checks do not depend on which report arrives first.
        var reports = f.Reports(2).OrderBy(r => r.Path, StringComparer.Ordinal).ToArray();
        Assert.Equal(["api/prePromptResultATT", "api/resultATT"], reports.Select(r => r.Path));
        Assert.Equal(1, reports[0].Body.GetProperty("prompt_result").GetInt32());
        Assert.Equal(3, reports[1].Body.GetProperty("att_result").GetInt32());
    }

    /// <summary>
    /// Given a parent screen, the prompt lies on top of it and the game stays the current screen.
    /// Layout 2 sends no pre-prompt report, so the system answer is the single one.
    /// </summary>
    [Fact]
    public void Layout_2_on_top_continues_to_the_system_dialog_reports_nothing_itself_and_stays_in_place()
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        TrackingFixture.Consented(trackAcrossApps: true);
        TrackingFixture.Seed(attPlace: 1, attVersion: 2);
        var finished = 0;

        Assert.True(ATTPrepromptScreen.CheckAppTrackingTransparency(1, f.Screen, () => finished++));
        f.Game.Host.Step();
        var prompt = Assert.Single(f.Game.Host.Scene.All().OfType<ATTPrepromptScreen>());
        Assert.True(prompt.isAdditive);
        Assert.Same(f.Screen, prompt.Parent);
        Assert.True(prompt.version2.ActiveSelf);
        Assert.False(prompt.version1.ActiveSelf);

        prompt.OnClickContinue();
        f.Platform!.Answer(Status.Denied);
        f.Game.Host.Step();

        Assert.False(Consent.consent!.trackAcrossApps);
        Assert.Equal(1, finished);
        // Unlike layout 1, this prompt does not close itself when the flow ends.
        Assert.False(prompt.IsDestroyed);
        Assert.Same(f.Screen, ScreenManager.currentScreen);
        var report = Assert.Single(f.Reports(1));
        Assert.Equal("api/resultATT", report.Path);
    }

    /// <summary>
    /// False means there was nothing to wait for: the callback has already run inside the call. The
    /// stored consent still follows the system's status, here from true to false.
    /// </summary>
    [Fact]
    public void A_decided_status_updates_the_consent_and_ends_the_flow_at_once()
    {
        using var f = new TrackingFixture(Status.Denied);
        TrackingFixture.Consented(trackAcrossApps: true);
        var finished = 0;

        Assert.False(ATTPrepromptScreen.CheckAppTrackingTransparency(1, null, () => finished++));

        Assert.False(Consent.consent!.trackAcrossApps);
        Assert.Equal(1, finished);
        Assert.Equal(0, f.Platform!.Requests);
    }

    /// <summary>
    /// The user closes the dialog without a decision. The consent keeps its value and no report is
    /// begun, but the page still gets "deny", so it is not left waiting.
    /// </summary>
    [Fact]
    public void A_dialog_that_ends_undetermined_is_an_error_and_changes_nothing()
    {
        using var f = new TrackingFixture(Status.NotDetermined);
        TrackingFixture.Consented(trackAcrossApps: true);
        var reportBefore = ATTPrepromptScreen.pendingReport;

        f.Post(ShowAtt);
        f.Platform!.Answer(Status.NotDetermined);

        Assert.True(Consent.consent!.trackAcrossApps);
        Assert.Same(reportBefore, ATTPrepromptScreen.pendingReport);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error
            && l.Message == "App Tracking Transparency dialog finished but returned an unexpected status");
        Assert.Equal(["javascript: attFinished(\"deny\")"], f.PageCalls);
    }
}
