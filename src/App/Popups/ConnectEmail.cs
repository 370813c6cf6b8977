using App.LoginScreens;
using App.Screens.Forms;
using Engine.Logging;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Popups;

/// <summary>Adds an e-mail address and password as a login method of the active account. It
/// closes itself once the address is connected; after a refusal (shown by the flow's own dialog)
/// it stays open so the player can correct the entry.</summary>
public sealed class ConnectEmail : FormPopup
{
    public const string templatePath = "Popups/" + nameof(ConnectEmail);

    private Task? connecting;

    public ConnectEmail() : base(nameof(ConnectEmail), Localization.Translate("connect_email"))
    {
        AddText(Localization.Translate("connect_email_info"), "info");
        emailText = AddField(Localization.Translate("email"), "emailField", "name@example.com").Input;
        var password = AddField(Localization.Translate("password"), "passwordField", "");
        passwordText = password.Input;
        var eye = password.AddShowPassword(showPasswordImageColor);
        eye.Chain = Chain;
        Chain.Add(eye);
        eye.Clicked += OnClickShowPassword;
        showPasswordImage = eye.Image;

        Add(new Widget("spacer"), 0, Theme.SpaceXS);
        connectButton = AddButton(new ActionButton(Localization.Translate("btn-connect"), ButtonLook.Primary, "connectButton") { Icon = Icons.Mail }, 0);
        connectButton.Clicked += OnClickConnect;
        emailText.Submitted += _ => passwordText.Focus();
        passwordText.Submitted += _ => OnClickConnect();
    }

    public FormInput emailText { get; }

    public FormInput passwordText { get; }

    public IconView showPasswordImage { get; }

    /// <summary>The hidden-password colour of the eye, part of this popup's layout.</summary>
    public SKColor showPasswordImageColor { get; } = Theme.TextMuted;

    public ActionButton connectButton { get; }

    public static Task Show() => WaitUntilClosed(LoadPopup<ConnectEmail>());

    public void OnClickConnect()
    {
        if (connecting is { IsCompleted: false }) return;
        connecting = ConnectAndCloseQuietly();
    }

    public void OnClickShowPassword() => TogglePassword(passwordText, showPasswordImage, showPasswordImageColor);

    /// <summary>Connects the address; closes the popup when it was connected.</summary>
    public async Task ConnectAndClose()
    {
        var connected = await LoginScreenServices.flows.ConnectEmail(emailText.Text, passwordText.Text);
        if (connected && !IsDestroyed) OnClickClose();
    }

    private async Task ConnectAndCloseQuietly()
    {
        connectButton.Busy = true;
        try
        {
            await ConnectAndClose();
        }
        catch (Exception e)
        {
            Log.Error("Connecting the e-mail address failed: " + e);
        }
        finally
        {
            if (!IsDestroyed) connectButton.Busy = false;
        }
    }
}
