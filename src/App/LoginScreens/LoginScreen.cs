using App.Bridge;
using App.Dialogs;
using App.Popups;
using App.Screens;
using App.Screens.Forms;
using App.Session;
using App.Settings;
using Engine.UI;
using Modules.Localization;

namespace App.LoginScreens;

/// <summary>
/// Choosing how to log in: e-mail, Facebook or Google (no Apple on this platform), the saved
/// accounts of this device, and the privacy and terms pages. While a login runs every control
/// rests (the pressed one shows a spinner) and the back button does nothing.
/// </summary>
public sealed class LoginScreen : FormScreen
{
    public const string loginEvent = "login";

    private ActionButton? busyButton;

    public LoginScreen() : base(ScreenType.Login)
    {
        StackAt(150);
        StackCrest(92);
        StackTitle(Localization.Translate("login-title"));
        StackText(Localization.Translate("login_info"));
        emailButton = StackButton(new ActionButton(Localization.Translate("login_with_email"), ButtonLook.Primary, "emailButton") { Icon = Icons.Mail, IconAtEdge = true });
        emailButton.Clicked += () => _ = OnClickLoginWithEmail();
        (facebookButton, googleButton, appleButton) = StackSocialButtons(OnClickLoginWithFacebook, OnClickLoginWithGoogle, OnClickLoginWithApple);
        Space(Theme.SpaceS);
        StackDivider(Localization.Translate("or"));
        savedAccountsButton = StackButton(new ActionButton(Localization.Translate("accounts_title"), ButtonLook.Secondary, "savedAccountsButton") { Icon = Icons.User });
        savedAccountsButton.Clicked += OnClickSavedAccounts;
        AddLegalLinks(Localization.Translate("privacy_policy"), Localization.Translate("terms_of_service"), OnClickPrivacyPolicy, OnClickToS);

        // Apple sign-in does not exist on this platform.
        appleButton.SetActive(false);
        googleButton.SetActive(true);
    }

    public ActionButton emailButton { get; }

    public ActionButton facebookButton { get; }

    public ActionButton googleButton { get; }

    public ActionButton appleButton { get; }

    public ActionButton savedAccountsButton { get; }

    /// <summary>A login started from this screen is running.</summary>
    public bool loggingIn { get; private set; }

    /// <summary>The page's "login" event opens this screen.</summary>
    public static void RegisterJSEvents() => PageEvents.Register(loginEvent);

    public static void OpenFromPage(string message) => ScreenManager.ReplaceScreen(ScreenType.Login);

    public async Task OnClickLoginWithEmail()
    {
        if (loggingIn || LoginScreenServices.flows.loggingIn) return;
        Begin(null);
        try
        {
            await LoginWithEmail.Show();
        }
        finally
        {
            loggingIn = false;
        }
    }

    public void OnClickLoginWithFacebook()
    {
        if (loggingIn || LoginScreenServices.flows.loggingIn) return;
        Begin(facebookButton);
        LoginScreenServices.flows.LoginWithFacebook(HandleLoginError);
    }

    public void OnClickLoginWithGoogle()
    {
        if (loggingIn || LoginScreenServices.flows.loggingIn) return;
        Begin(googleButton);
        LoginScreenServices.flows.LoginWithGoogle(HandleLoginError);
    }

    public void OnClickLoginWithApple()
    {
    }

    public void OnClickPrivacyPolicy() => OpenInBrowser(URLSettings.instance?.privacyPolicyURL ?? "");

    public void OnClickToS() => OpenInBrowser(URLSettings.instance?.termsOfServiceURL ?? "");

    /// <summary>The saved accounts of this device, to switch to or forget.</summary>
    public void OnClickSavedAccounts()
    {
        if (loggingIn) return;
        ScreenManager.ReplaceScreen(ScreenType.Accounts);
    }

    public void OnClickBack()
    {
        if (loggingIn) return;
        // After a logout nobody plays, and the page behind belongs to nobody: back goes through
        // the splash, which signs the saved active account in again (or makes a new one).
        if (!PlayerSession.current.signedIn)
        {
            ScreenManager.ReplaceScreen(ScreenType.Splash);
            return;
        }
        ScreenManager.ReplaceScreen(ScreenType.Game);
        ScreenManager.gameScreen?.ResetLayout();
    }

    public override void BackButtonClick() => OnClickBack();

    /// <summary>The flows' error report: frees the screen and shows a message, when there is one
    /// (a cancelled sign-in has none).</summary>
    public void HandleLoginError(string? error)
    {
        loggingIn = false;
        if (string.IsNullOrEmpty(error)) return;
        _ = Dialog.Show(error, "OK", "");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        loggingIn = false;
    }

    protected override void Update()
    {
        base.Update();
        // A social flow that ends without reporting back (one that was ignored because another
        // flow held the guard, or a hand-over that threw after the sign-in) still frees the screen
        // once the guard is free.
        if (loggingIn && busyButton is not null && !LoginScreenServices.flows.loggingIn) loggingIn = false;
        if (!loggingIn && busyButton is not null) busyButton = null;
        // While a flow started elsewhere holds the guard (a link still running), a tap would be
        // ignored by the flows: the buttons rest until it is free.
        var busy = loggingIn || LoginScreenServices.flows.loggingIn;
        foreach (var button in new[] { emailButton, facebookButton, googleButton, savedAccountsButton })
        {
            button.Busy = loggingIn && ReferenceEquals(button, busyButton);
            button.Interactable = !busy || ReferenceEquals(button, busyButton);
        }
        BackArrow.Interactable = !busy;
    }

    private void Begin(ActionButton? pressed)
    {
        loggingIn = true;
        busyButton = pressed;
    }
}
