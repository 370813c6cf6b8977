using System.Net.Mail;
using App.Backend;
using App.Dialogs;
using App.Screens.Forms;
using Engine.Logging;
using Engine.UI;
using Modules.Localization;

namespace App.Popups;

/// <summary>
/// Asks the backend to mail a password reset. The address is checked first (a hint and a marker
/// on the field when it is empty or not an address); the backend's answer shows in a success or
/// failure panel, after which the send button is gone: one popup sends one answered request.
/// </summary>
public sealed class ForgotPassword : FormPopup
{
    public const string templatePath = "Popups/" + nameof(ForgotPassword);
    public const string unknownErrorText = "Unknown error";
    public const string invalidEmailKey = "invalid_email";

    public ForgotPassword() : base(nameof(ForgotPassword), Localization.Translate("forgot_password"))
    {
        AddText(Localization.Translate("forgot_password_info"), "info");
        var field = AddField(Localization.Translate("email"), "emailField", "name@example.com");
        emailText = field.Input;
        inputFieldError = field.AddErrorMarker();
        emailTooltip = Add(new Tooltip(invalidEmailKey, "emailTooltip"), -1, Theme.SpaceL);
        emailTooltip.HideTooltip();
        requestSuccessInfo = Add(new StatusPanel(Icons.Check, Theme.Success, "requestSuccessInfo"), -1, Theme.SpaceL);
        requestSuccessInfo.SetActive(false);
        requestFaildedInfo = Add(new StatusPanel(LabelledField.ErrorIcon, Theme.Danger, "requestFailedInfo"), -1, Theme.SpaceL);
        requestFaildedInfo.SetActive(false);
        sendButton = AddButton(new ActionButton(Localization.Translate("btn-send"), ButtonLook.Primary, "sendButton") { Icon = Icons.Mail });
        sendButton.Clicked += () => _ = OnClickSend();
        emailText.Submitted += text => _ = OnClickSend();
        emailText.TextChanged += _ => ClearMarks();
    }

    public FormInput emailText { get; }

    public ActionButton sendButton { get; }

    public Tooltip emailTooltip { get; }

    public IconView inputFieldError { get; }

    public StatusPanel requestSuccessInfo { get; }

    public Label requestSuccessInfoText => requestSuccessInfo.Message;

    public StatusPanel requestFaildedInfo { get; }

    public Label requestFailedInfoText => requestFaildedInfo.Message;

    public bool isAwaitingResponse { get; private set; }

    /// <summary>Opens the popup (with <paramref name="email"/> already typed in, when given);
    /// completes once it has closed.</summary>
    public static Task Show(string? email = null)
    {
        var popup = LoadPopup<ForgotPassword>();
        if (popup is not null && !string.IsNullOrEmpty(email))
        {
            popup.emailText.Text = email;
            popup.ClearMarks();
        }
        return WaitUntilClosed(popup);
    }

    public async Task OnClickSend()
    {
        if (isAwaitingResponse || !sendButton.ActiveSelf) return;
        var email = emailText.Text;
        if (email.Length == 0)
        {
            ShowInvalid();
            return;
        }
        if (RefusedAddress(email) is { } reason)
        {
            Log.Info("Incorrect email address. Exception: " + reason);
            ShowInvalid();
            return;
        }

        isAwaitingResponse = true;
        ClearMarks();
        sendButton.Busy = true;
        try
        {
            var answer = await LoadingBar.ShowBar(Request(email));
            if (answer is not null) ShowAnswer(answer);
        }
        finally
        {
            isAwaitingResponse = false;
            sendButton.Busy = false;
        }
    }

    /// <summary>The failure text of a refusal: the translated key with the wait ("%s") as 30
    /// minutes, or <see cref="unknownErrorText"/> for a key the current language lacks.</summary>
    public static string FailureText(string? errorKey) =>
        errorKey is not null && Localization.currentLanguage?.translatedItems.ContainsKey(errorKey) == true
            ? Localization.Translate(errorKey, ("%s", "30"))
            : unknownErrorText;

    private void ShowAnswer(Response answer)
    {
        if (answer.result)
        {
            requestSuccessInfoText.Text = Localization.Translate("password_reset_email_sent");
            requestSuccessInfo.SetActive(true);
        }
        else
        {
            Log.Error("RequestLostPassword error occured: " + answer.error);
            requestFailedInfoText.Text = FailureText(answer.error);
            requestFaildedInfo.SetActive(true);
        }
        sendButton.SetActive(false);
        emailText.Interactable = false;
    }

    /// <summary>Why the mail-address parser refuses the text, or null when it is one plain address.</summary>
    private static string? RefusedAddress(string text)
    {
        try
        {
            var address = new MailAddress(text);
            // "Name <address>" parses too, but the backend wants the address alone.
            return address.Address == text.Trim() ? null : "the text holds more than one plain address";
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    private static Task<Response?> Request(string email)
    {
        try
        {
            return ServerApi.RequestLostPassword(email);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            return Task.FromException<Response?>(e);
        }
    }

    private void ShowInvalid()
    {
        emailTooltip.ShowTooltip(null);
        inputFieldError.SetActive(true);
        emailText.HasError = true;
    }

    private void ClearMarks()
    {
        if (isAwaitingResponse) return;
        emailTooltip.HideTooltip();
        inputFieldError.SetActive(false);
        emailText.HasError = false;
    }
}
