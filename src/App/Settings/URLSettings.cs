using Engine.Resources;

namespace App.Settings;

/// <summary>
/// Where the game's pages and the backend live, every backend and page path the shell uses, and
/// the patterns that send links out of the embedded browser. Loaded once from the resource
/// "URLSettings"; the values here are the defaults of a record whose stored asset leaves a field out.
/// </summary>
public class URLSettings
{
    private static readonly SettingsRecord<URLSettings> record = new("URLSettings", () => null, "Could not load URLSettings from Resources");

    // Base addresses per environment: deployment values set in the stored asset.
    public string qaWebUrl = "";
    public string uatWebUrl = "";
    public string liveWebUrl = "";
    public string qaBackendUrl = "";
    public string uatBackendUrl = "";
    public string liveBackendUrl = "";

    public string gameToken = "";
    public string apiInitPath = "api/init";
    public string miniGameSuffix = "live/index";
    public string setAccessToken = "set-login/";
    public string packIdsList = "/api/getPacks";
    public string iapValidationSuffix = "paymentVerification";
    public string individualOfferPattern = "IndividualOffer";
    public string purchaseSucceeded = "/#/premium/purchased";
    public string setCurrencyPath = "/api/setCurrency";
    public string privacyPolicyURL = "https://www.korvali.com/privacy-policy";
    public string termsOfServiceURL = "https://www.korvali.com/license";
    public string gameRulesPath = "login?rules=true";

    /// <summary>The app's store page, opened by the update-required view; the desktop's stand-in for
    /// the phone's "market://details?id=" address.</summary>
    public string storePageURL = "https://www.korvali.com/download";
    public string createUser = "api/createUser";
    public string login = "api/login";
    public string existUserWithUid = "api/existUserWhitUID";
    public string addLoginMethod = "api/addLoginMethod";
    public string logout = "/api/logout";
    public string afterLogout = "/after-logout";
    public string requestLostPassword = "api/requestLostPassword";
    public string disconnectAccount = "api/disconnect";
    public string registerNotificationsPath = "api/setRegistrationId";
    public string trackNotificationPath = "api/trackNotification";
    public string startVideo = "actionVideoAds/startVideoMobile";
    public string endVideo = "actionVideoAds/endVideo";
    public string getAdsConfig = "api/videoAds/getConfig";
    public string gdprRequestPattern = "action/agreeOOU";
    public string gdprStatus = "api/getGdprStatus";
    public string attPrepromtPattern = "api/openATT";
    public string attResult = "api/resultATT";
    public string attPrepromptResult = "api/prePromptResultATT";
    public string reviewWindowPattern = "api/inAppReview";
    public string loadingScreenURL = "www.korvali.com";
    public List<string> newWindowPatterns = [@"^((?!korvali).)*$", @"\/license", @"\/privacy-policy"];

    /// <summary>The record from the resource "URLSettings", loaded on first use; null (with an
    /// error logged) while the resource is missing, and each later use tries again.</summary>
    public static URLSettings? instance => record.value;

    /// <summary>Forgets the loaded record so the next use reads the resource again (tests).</summary>
    internal static void Reset() => record.Use(null);

    /// <summary>Uses <paramref name="settings"/> as the loaded record (tests that point the shell at their own servers).</summary>
    internal static void Use(URLSettings settings) => record.Use(settings);

    /// <summary>A copy of this record; settings records are plain fields, so a member-wise copy is whole.</summary>
    public URLSettings Copy()
    {
        var copy = (URLSettings)MemberwiseClone();
        copy.newWindowPatterns = [.. newWindowPatterns];
        return copy;
    }

    /// <summary>The environment whose pair of base addresses is active.</summary>
    public virtual ShellEnvironment environment => BuildEnvironment.Current;

    public virtual string webURL => environment switch
    {
        ShellEnvironment.QA => qaWebUrl,
        ShellEnvironment.Live => liveWebUrl,
        _ => uatWebUrl,
    };

    public virtual string backendURL => environment switch
    {
        ShellEnvironment.QA => qaBackendUrl,
        ShellEnvironment.Live => liveBackendUrl,
        _ => uatBackendUrl,
    };

    public virtual string homepageURL => webURL + "/";

    public virtual string homepageURL2 => webURL + "/#/";

    public virtual string iapValidationURL => backendURL + "/api/" + iapValidationSuffix;

    public string gameRulesURL => webURL + "/" + gameRulesPath;

    public string logoutURL => webURL + logout;

    public string afterLogoutURL => webURL + afterLogout;

    public string requestLostPasswordPath => requestLostPassword;

    public string packIdsListURL => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}?platform={2}", backendURL, packIdsList, "Android");

    public string startVideoPath => startVideo;

    public string endVideoPath => endVideo;

    public string getAdsConfigURL => backendURL + "/" + getAdsConfig;

    public string attResultURL => webURL + "/" + attResult;

    public string attPrepromptResultURL => webURL + "/" + attPrepromptResult;

    public string setAccessTokenURL => webURL + "/" + setAccessToken;

    /// <summary>One alternation of every new-window pattern: "(" + patterns joined by "|" + ")".</summary>
    public string GetNewWindowPattern() => "(" + string.Join("|", newWindowPatterns) + ")";
}
