using App.LoginFlows;
using Engine.Logging;

namespace App.Tests.LoginFlows;

/// <summary>The services a login reaches that are not built yet: the login still works and the log
/// says what did not happen.</summary>
public sealed class LoginServicesTests
{
    [Fact]
    public void Without_attribution_and_push_services_a_new_account_gets_no_group_and_the_log_says_why()
    {
        using var f = new LoginFixture();
        LoginServices.Reset();

        f.Run(Login.LoginWithAnonymousAccount(f.OnError));
        f.Run(LoginServices.pendingPushUpdate!);

        Assert.Empty(f.Errors);
        Assert.False(f.Backend.Last.Json.TryGetProperty("id_group", out _));
        Assert.Contains(f.Capture.Messages, m => m == "No attribution service is running yet; no referrer data, no group for the new account");
        Assert.Contains(f.Capture.Messages, m => m == "Push notifications on for this account; no push service is running yet, no token registered");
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
