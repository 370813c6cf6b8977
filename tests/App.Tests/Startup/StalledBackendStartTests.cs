/*
 * Checks the start-up record request against a backend that hangs. The test runs the attempt
 * timeout on a fake clock of its own, waits for the dialog, then heals the backend and retries.
 * The clock override and the new client must be in place before Start, which sends the request.
 */
using App.Backend;
using App.Dialogs;
using App.Screens;
using Microsoft.Extensions.Time.Testing;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>A backend that takes the connection and then says nothing: each attempt ends at the
/// client's own timeout (on the fixture's clock), and the connection-lost dialog takes over.</summary>
public sealed class StalledBackendStartTests
{
    [Fact]
    public void A_start_up_record_that_never_comes_ends_each_attempt_at_the_timeout_and_the_retry_goes_on()
    {
        using var f = new StartupFixture();
        var attemptClock = new FakeTimeProvider();
        ServerApi.AttemptClockOverride = attemptClock;
        ServerApi.ResetClient();
        f.Backend.Faults.Set("/api/init", FaultMode.Hang);

        var splash = f.Start();
        f.Until(() =>
        {
            // The fake clock stands still unless advanced, so without this no attempt would time
            // out. Each pass adds half a second until the last attempt has failed.
            attemptClock.Advance(TimeSpan.FromMilliseconds(500));
            return f.Login.Live<ConnectionLost>().Length == 1;
        }, "the connection-lost dialog");

        Assert.Equal(StartupFixture.AttemptsPerCall, f.SentTo("api/init"));
        var error = Assert.Single(f.Messages, m => m.StartsWith("Connection error: ", StringComparison.Ordinal));
        Assert.Contains("TimeoutException", error, StringComparison.Ordinal);
        Assert.Contains("no answer within " + ServerApi.RequestTimeout.TotalSeconds + " s", error, StringComparison.Ordinal);
        Assert.Null(splash.gameInit);

        // The hang has no count and lasts until cleared, so it must go before the dialog is
        // answered, or the retry would hang too.
        f.Backend.Faults.Clear();
        f.Login.Answer<ConnectionLost>();
        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view after the retry");

        Assert.Equal(StartupFixture.AttemptsPerCall + 1, f.SentTo("api/init"));
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
    }
}
