namespace Modules.Tracking;

/// <summary>
/// The system's permission to track the player across other companies' apps and sites. Without a
/// platform request (<see cref="api"/> unset, as on Android) the status is always
/// <see cref="AuthorizationStatus.Authorized"/> and the dialog completes at once.
/// </summary>
public static class AppTrackingTransparency
{
    public enum AuthorizationStatus
    {
        NotAvailable = -1,
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    /// <summary>The platform's tracking request; the sandbox sets a stand-in, tests a double.</summary>
    public static ITrackingAuthorizationApi? api { get; set; }

    public static AuthorizationStatus authorizationStatus => api?.status ?? AuthorizationStatus.Authorized;

    /// <summary>Shows the system's tracking dialog and calls <paramref name="dialogDone"/> once it
    /// has been answered; without a platform request, at once.</summary>
    public static void ShowDialogWithResult(Action? dialogDone)
    {
        var platform = api;
        if (platform is null)
        {
            dialogDone?.Invoke();
            return;
        }
        platform.RequestAuthorization(UsageDescription(), () => dialogDone?.Invoke());
    }

    /// <summary>The request's explanatory text, fixed or looked up by key.</summary>
    internal static string UsageDescription()
    {
        var settings = iOSPrivacySettings.instance;
        if (settings is null) return "";
        return settings.useTranslations
            ? Localization.Localization.Translate(settings.translationKey)
            : settings.appTrackingTransparencyDefaultMessage;
    }
}
