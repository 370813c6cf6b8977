using App.AccountStore;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using Modules;
using Sandbox.Sheets;

namespace App.Tests.LoginFlows;

/// <summary>The whole way with nothing faked but the clock: the vendor sandbox stand-ins show their
/// account pickers and sign real tokens, and the stand-in backend checks them with its shipped keys.</summary>
public sealed class SandboxLoginTests
{
    private static readonly string[] TokenMembers = ["fb_access_token", "google_auth_token"];

    [Fact]
    public void A_Facebook_login_then_a_Google_connect_through_the_pickers_reach_one_player_and_a_cancel_shows_nothing()
    {
        using var f = new LoginFixture(sandbox: true);

        // Cancelled before any Facebook session exists (with one, the SDK reports the old session as
        // logged in and the adapter takes it).
        Login.LoginWithFacebook(f.OnError);
        Sheet(f, "Facebook").Cancel();
        f.Until(() => !Login.loggingIn, "the cancel to free the guard");
        Assert.Equal([null], f.Errors);
        f.Host.StepFor(1000);
        Assert.Empty(f.Live<AbstractDialog>());
        f.Errors.Clear();

        Login.LoginWithFacebook(f.OnError);
        var facebookUser = Pick(f, "Facebook");
        f.Run(Login.pendingSocialFlow!);
        Assert.Empty(f.Errors);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        var player = Accounts.activeAccount!;
        Assert.Equal(facebookUser, player.name);

        Login.ConnectToGoogle(f.OnError);
        Pick(f, "Google");
        Assert.Equal("Google account connected!", f.Answer<Dialog>().dialogText.Text);
        f.Run(Login.pendingSocialFlow!);

        // Another install: the Google account now opens the same player.
        UUID.uuid = Guid.NewGuid().ToString("D");
        Login.LoginWithGoogle(f.OnError);
        Pick(f, "Google");
        f.Run(Login.pendingSocialFlow!);
        Assert.Empty(f.Errors);
        Assert.Equal(player.id_user, Accounts.activeAccount!.id_user);
        Assert.Equal(1, Accounts.count);


        var tokens = f.Backend.Sent.Where(r => r.Body is not null && r.Body.Contains("_token\":", StringComparison.Ordinal))
            .SelectMany(r => TokenMembers.Select(m => r.Json.TryGetProperty(m, out var t) ? t.GetString() : null))
            .Where(t => t is not null).ToArray();
        Assert.Equal(3, tokens.Length);
        f.AssertNoSecretInLog(tokens);
    }

    private static AccountPickerSheet Sheet(LoginFixture f, string vendor)
    {
        AccountPickerSheet? sheet = null;
        f.Until(() => (sheet = f.Live<AccountPickerSheet>().FirstOrDefault(s => s.Look.VendorName == vendor)) is not null, vendor + " account picker");
        return sheet!;
    }

    /// <summary>Chooses the picker's first test user and waits for the request that follows.</summary>
    private static string Pick(LoginFixture f, string vendor)
    {
        var before = Login.pendingSocialFlow;
        var sheet = Sheet(f, vendor);
        var user = sheet.Users[0];
        sheet.Choose(user);
        f.Until(() => Login.pendingSocialFlow is not null && !ReferenceEquals(before, Login.pendingSocialFlow), "the request after the " + vendor + " sign-in");
        return user.name;
    }
}
