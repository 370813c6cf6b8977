using App.LoginFlows;
using Engine.Logging;

namespace App.Tests.LoginFlows;

/// <summary>The services a login reaches: those not built yet leave the login working and the log
/// says what did not happen; the push slot registers the device's token.</summary>
public sealed class LoginServicesTests
{
    [Fact]
    public void Without_an_attribution_service_a_new_account_gets_no_group_and_the_push_slot_still_registers()
    {
        using var f = new LoginFixture();
        LoginServices.Reset();
        App.Push.PushNotifications.ResetForTests();

        f.Run(Login.LoginWithAnonymousAccount(f.OnError));
        var creation = f.Backend.Last;
        f.Run(LoginServices.pendingPushUpdate!);

        Assert.Empty(f.Errors);
        Assert.False(creation.Json.TryGetProperty("id_group", out _));
        Assert.Contains(f.Capture.Messages, m => m == "No attribution service is running yet; no referrer data, no group for the new account");
        // No token has come in this run: the registration goes out all the same, and the log says so.
        Assert.Contains(f.Capture.Messages, m => m == "Trying to send token without having token");
        Assert.EndsWith("api/setRegistrationId", f.Backend.Last.Uri.AbsolutePath, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_push_update_is_logged_and_does_not_hold_up_the_login()
    {
        using var f = new LoginFixture();
        var push = new TaskCompletionSource();
        LoginServices.push = new PushThat(push.Task);

        f.Run(Login.LoginWithAnonymousAccount(f.OnError));
        Assert.IsType<App.Screens.GameScreen>(App.Screens.ScreenManager.currentScreen);
        push.SetException(new HttpRequestException("push backend down"));
        f.Run(LoginServices.pendingPushUpdate!);

        Assert.Contains(f.Capture.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error
            && l.Message.StartsWith("Updating push notifications failed: System.Net.Http.HttpRequestException: push backend down", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ads_consent_stand_in_only_logs()
    {
        using var capture = LogCapture.Start();
        LoginServices.Reset();

        LoginServices.adsConsent.UpdateGDPRConsent(true);

        Assert.Equal(["Personalised ads allowed by this account; no ads manager is running yet"], capture.Messages);
    }

    private sealed class PushThat(Task update) : IPushRegistration
    {
        public Task UpdatePushNotifications(bool enabled) => update;
    }
}
