using App.LoginScreens;
using App.Screens.Forms;
using Engine.Logging;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Popups;

/// <summary>Logging in with e-mail and password; the way to the password reset starts here too.</summary>
public sealed class LoginWithEmail : FormPopup
{
    public const string templatePath = "Popups/" + nameof(LoginWithEmail);

    /// <summary>
    /// Null or completed means a new login may start.
    /// </summary>
    private Task? loginRunning;

    public LoginWithEmail() : base(nameof(LoginWithEmail), Localization.Translate("login_with_email"))
    {
        var email = AddField(Localization.Translate("email"), "emailField", "name@example.com");
        emailText = email.Input;
        var password = AddField(Localization.Translate("password"), "passwordField", "");
        passwordText = password.Input;
        var eye = password.AddShowPassword(Theme.TextMuted);
        eye.Chain = Chain;
        Chain.Add(eye);
        eye.Clicked += OnClickShowPassword;
        showPasswordImage = eye.Image;
        // The colour the icon was made with is the colour it returns to.
        showPasswordImageColor = showPasswordImage.Color;

        loginErrorInfo = Add(new StatusPanel(LabelledField.ErrorIcon, Theme.Danger, "loginErrorInfo"), -1, Theme.SpaceL);
        loginErrorInfo.SetActive(false);
        Add(new Widget("spacer"), 0, Theme.SpaceXS);
        loginButton = AddButton(new ActionButton(Localization.Translate("btn-login"), ButtonLook.Primary, "loginButton"), Theme.SpaceS);
        loginButton.Clicked += OnClickLogin;
        forgotPasswordButton = AddButton(LinkButton(Localization.Translate("forgot_password"), "forgotPasswordButton"), 0, 40);
        forgotPasswordButton.Clicked += () => _ = OnClickForgotPassword();

        emailText.Submitted += _ => passwordText.Focus();
        passwordText.Submitted += _ => OnClickLogin();
    }

    public FormInput emailText { get; }

    public FormInput passwordText { get; }

    public IconView showPasswordImage { get; }

    public SKColor showPasswordImageColor { get; }

    public ActionButton loginButton { get; }

    /// <summary>Why the last login did not go through; hidden until one failed.</summary>
    public StatusPanel loginErrorInfo { get; }

    public ActionButton forgotPasswordButton { get; }

    /// <summary>Opens the popup above the current screen; completes once it has closed.</summary>
    public static Task Show() => WaitUntilClosed(LoadPopup<LoginWithEmail>());

    public void OnClickLogin()
    {
        // Enter bypasses the button, so its Busy look alone would not stop a second login.
        if (state != Dialogs.PopupState.Opened || loginRunning is { IsCompleted: false }) return;
        loginRunning = RunLogin(emailText.Text, passwordText.Text);
    }

    /// <summary>
    /// Carries the typed address over; an empty one leaves the reset form blank.
    /// </summary>
    public Task OnClickForgotPassword() =>
        state == Dialogs.PopupState.Opened ? ForgotPassword.Show(emailText.Text) : Task.CompletedTask;

    public void OnClickShowPassword() => TogglePassword(passwordText, showPasswordImage, showPasswordImageColor);

    /// <summary>Shows why the login failed above the login button; nothing for no message.</summary>
    public void ShowLoginError(string? message)
    {
        if (IsDestroyed || string.IsNullOrEmpty(message)) return;
        loginErrorInfo.Message.Text = message;
        loginErrorInfo.SetActive(true);
    }

    private async Task RunLogin(string email, string password)
    {
        loginButton.Busy = true;
        loginErrorInfo.SetActive(false);
        try
        {
            // A lost connection has shown its own dialog by the time the message comes.
            await LoginScreenServices.flows.LoginWithPassword(email, password, ShowLoginError);
        }
        catch (Exception e)
        {
            Log.Error("E-mail login failed: " + e);
        }
        finally
        {
            if (!IsDestroyed) loginButton.Busy = false;
        }
    }
}
