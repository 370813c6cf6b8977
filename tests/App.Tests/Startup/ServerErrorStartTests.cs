/*
 * Checks which text the connection-lost dialog shows for a failed request. The first test makes
 * api/init fail with status 500 during a real start, reads the dialog and retries to the consent
 * view. The second feeds exceptions straight to ConnectionLost.FailureText, without a start-up.
 */
using App.Dialogs;
using Modules.Localization;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>A backend that answers with an error status is reachable: the player is told the
/// server has trouble, not to check a connection that works.</summary>
public sealed class ServerErrorStartTests
{
    [Fact]
    public void A_start_up_record_answered_with_500_says_the_server_has_trouble_and_the_retry_goes_on()
    {
        using var f = new StartupFixture();
        // The fault lasts for exactly one call with all its attempts: fewer and the call would
        // recover without a dialog, more and the retry below would fail again.
        f.Backend.Faults.Set("/api/init", FaultMode.Status500, times: StartupFixture.AttemptsPerCall);

        var splash = f.Start();
        f.Until(() => f.Live<ConnectionLost>().Length == 1, "the connection-lost dialog");
        var dialog = f.Live<ConnectionLost>()[0];

        Assert.Equal(Localization.Translate(ConnectionLost.ServerErrorKey, ("{code}", "500")), dialog.dialogText.Text);
        Assert.Contains("500", dialog.dialogText.Text, StringComparison.Ordinal);
        Assert.NotEqual(Localization.Translate(ConnectionLost.NoInternetKey), dialog.dialogText.Text);

        // No consent was given beforehand, so a start-up that goes on after the retry ends at the
        // consent view, not in the game.
        f.Login.Answer<ConnectionLost>();
        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        Assert.Equal(DialogState.Closed, dialog.state);
    }

    /// <summary>
    /// The code is the status the text has to name, and is left empty where no answer came. The
    /// second row wraps its exception in an AggregateException, so the status has to be found
    /// inside it.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new HttpRequestException("GET request to api/init failed: status code 503 ServiceUnavailable", null, System.Net.HttpStatusCode.ServiceUnavailable), "503" },
        { new AggregateException(new HttpRequestException("failed", null, System.Net.HttpStatusCode.InternalServerError)), "500" },
        { new HttpRequestException("Connection refused (korvali.localhost:5181)"), "" },
        { new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout"), "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_an_answer_with_an_error_status_is_told_as_a_server_fault(Exception failure, string code)
    {
        using var f = new App.Tests.Dialogs.DialogFixture();
        // For example, the 503 row expects the server text with {code} replaced by 503, while the
        // refused connection and the timeout both expect the no-internet text.
        var expected = code.Length > 0
            ? Localization.Translate(ConnectionLost.ServerErrorKey, ("{code}", code))
            : Localization.Translate(ConnectionLost.NoInternetKey);
        Assert.Equal(expected, ConnectionLost.FailureText(failure));
    }
}
