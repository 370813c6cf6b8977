using App.LoginFlows;
using App.LoginScreens;
using App.Popups;
using App.Screens;

namespace App.Tests.LoginFlows;

/// <summary>The e-mail login popup tells the player why a login did not go through, and stays
/// open so the entry can be corrected.</summary>
public sealed class EmailLoginPopupTests
{
    private const string Password = "keeper-pw-51";

    public static TheoryData<string, string, string> Failures => new()
    {
        { "keeper@korvali.example", "not-the-password", "email_login_refused" },
        { "nobody@korvali.example", Password, "email_login_refused" },
        { "keeper.korvali.example", Password, "invalid_email" },
        { "keeper@korvali.example", "", "bad-login" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_login_shows_its_reason_on_the_popup_which_stays_open(string email, string password, string messageKey)
    {
        using var f = new LoginFixture();
        LoginScreenServices.Reset();
        f.CreateAnonymousPlayer();
        f.LinkEmail("keeper@korvali.example", Password);
        ScreenManager.ReplaceScreen(ScreenType.Login);
        var shown = LoginWithEmail.Show();
        f.Host.Step(2);
        var popup = f.Live<LoginWithEmail>().Single();
        Assert.False(popup.loginErrorInfo.ActiveSelf);

        popup.emailText.Text = email;
        popup.passwordText.Text = password;
        popup.OnClickLogin();
        f.Until(() => popup.loginErrorInfo.ActiveSelf, "the popup's error");

        Assert.Equal(LoginFixture.Translate(messageKey), popup.loginErrorInfo.Text);
        Assert.False(shown.IsCompleted);
        Assert.False(Login.loggingIn);
        Assert.Equal(ScreenType.Login, ScreenManager.currentScreen!.screenType);

        // The next try hides the old reason; a good one logs in and the popup goes.
        popup.emailText.Text = "keeper@korvali.example";
        popup.passwordText.Text = Password;
        popup.OnClickLogin();
        Assert.False(popup.loginErrorInfo.ActiveSelf);
        f.Run(shown);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
    }
}
