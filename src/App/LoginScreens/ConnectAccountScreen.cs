using App.Bridge;
using App.Dialogs;
using App.Popups;
using App.Screens;
using App.Screens.Forms;
using App.Settings;
using Engine.UI;
using Modules.Localization;

namespace App.LoginScreens;

/// <summary>
/// Adding a login method (e-mail, Facebook, Google) to the account that plays now, so the club
/// can be reached from other devices. The back button always returns to the game.
/// </summary>
public sealed class ConnectAccountScreen : FormScreen
{
    public const string connectAccountEvent = "connectAccount";

    public ConnectAccountScreen() : base(ScreenType.ConnectAccount)
    {
        StackAt(160);
        StackCrest(92);
        StackTitle(Localization.Translate("connect_account_title"));
        StackText(Localization.Translate("connect_account_info"), height: 72);
        emailButton = StackButton(new ActionButton(Localization.Translate("connect_email"), ButtonLook.Primary, "emailButton") { Icon = Icons.Mail, IconAtEdge = true });
        emailButton.Clicked += () => _ = OnClickEmailButton();
        (facebookButton, googleButton, appleButton) = StackSocialButtons(OnClickFacebookButton, OnClickGoogleButton, OnClickAppleButton);
        AddLegalLinks(Localization.Translate("privacy_policy"), Localization.Translate("terms_of_service"), OpenPrivacyPolicy, OpenTermsOfService);

        appleButton.SetActive(false);
        googleButton.SetActive(true);
    }

    public ActionButton emailButton { get; }

    public ActionButton facebookButton { get; }

    public ActionButton googleButton { get; }

    public ActionButton appleButton { get; }

    /// <summary>The page's "connectAccount" event opens this screen.</summary>
    public static void RegisterJSEvents() => PageEvents.Register(connectAccountEvent);

    public static void OpenFromPage(string message) => ScreenManager.ReplaceScreen(ScreenType.ConnectAccount);

    public void OnClickFacebookButton() => LoginScreenServices.flows.ConnectToFacebook(HandleLoginError);

    public void OnClickGoogleButton() => LoginScreenServices.flows.ConnectToGoogle(HandleLoginError);

    public void OnClickAppleButton()
    {
    }

    public Task OnClickEmailButton() => ConnectEmail.Show();

    public void OpenTermsOfService() => OpenInBrowser(URLSettings.instance?.termsOfServiceURL ?? "");

    public void OpenPrivacyPolicy() => OpenInBrowser(URLSettings.instance?.privacyPolicyURL ?? "");

    public void OnClickBack()
    {
        ScreenManager.ReplaceScreen(ScreenType.Game);
        ScreenManager.gameScreen?.ResetLayout();
    }

    public override void BackButtonClick() => OnClickBack();

    /// <summary>The connect flows' error report: a message in a dialog, nothing for a cancelled sign-in.</summary>
    public void HandleLoginError(string? error)
    {
        if (string.IsNullOrEmpty(error)) return;
        _ = Dialog.Show(error, "OK", "");
    }

    protected override void Update()
    {
        base.Update();
        // A social connect holds the flows' guard until it has been answered.
        var busy = LoginScreenServices.flows.loggingIn;
        foreach (var button in new[] { emailButton, facebookButton, googleButton }) button.Interactable = !busy;
    }
}
