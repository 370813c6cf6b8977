using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Screens;
using App.Session;
using Engine.Logging;
using Modules;
using Modules.GraphQL;
using Modules.Localization;

namespace App.LoginFlows;

/// <summary>
/// Every way a player gets into the game from the shell: an anonymous account on first start,
/// e-mail and password, Facebook, Google, and linking a further login method to the active
/// account. A successful login always ends in the same hand-over (<see cref="LoginAndStartGame(Task{LoginResponse}, bool)"/>).
/// One guard keeps two logins from running at once; failures reach the starter as translated
/// messages through its error callback.
/// </summary>
public static partial class Login
{
    public const string errorMissingUsernamePassword = "bad-login";
    public const string errorFailedToCreateAccount = "create_fail";
    public const string errorFailedToLogin = "enter_fail";

    /// <summary>The backend refused the e-mail and password (it does not say which was wrong).</summary>
    public const string errorWrongEmailOrPassword = "email_login_refused";

    /// <summary>The text typed as the e-mail address is no mail address.</summary>
    public const string errorInvalidEmail = "invalid_email";

    public const string closeKey = "close";
    public const string continueWithPlatformKey = "continue_with_platform";
    public const string noConnectedAccountKey = "no_connected_account";
    public const string platformTag = "{platform}";

    private const int logPieceLength = 256;

    private static readonly IReadOnlySet<string> answerSecrets = LogMask.Names(ServerApi.secretNames);

    /// <summary>A guarded flow is running; further guarded starts are ignored.</summary>
    public static bool loggingIn { get; private set; }

    /// <summary>The error handler of the running flow's starter: it gets the translated message,
    /// or null when the player cancelled a social sign-in.</summary>
    public static Action<string?>? onError { get; private set; }

    public static async Task LoginWithAnonymousAccount(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Anonymous Login started");
        onError = onLoginError;
        await LoginAndStartGame(Started(() => ServerApi.CreateUser(UUID.uuid, GetSystemLangCode(), Consent.consent, ReferrerGroup())), creating: true);
    }

    public static async Task LoginWithPassword(string email, string password, Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("E-mail/password Login started");
        onError = onLoginError;
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            Log.Info("Failed to log in - e-mail or password not present");
            ReportError(errorMissingUsernamePassword);
            return;
        }
        // Sent, it would come back as a plain refusal, as if the password were wrong.
        if (!EmailAddress.IsValid(email))
        {
            Log.Info("Failed to log in - the e-mail address is not valid");
            ReportError(errorInvalidEmail);
            return;
        }
        await LoginAndStartGame(Started(() => ServerApi.LoginWithPassword(UUID.uuid, Consent.consent, email, password)), creating: false, errorWrongEmailOrPassword);
    }

    /// <summary>The backend's code of the current language: the language table's custom code
    /// when it maps the ISO code to one, otherwise the ISO code itself.</summary>
    public static string GetSystemLangCode()
    {
        var code = Localization.currentLanguage?.code ?? "";
        return Languages.GetIsoToCustomLangTranslation(code, out var custom) ? custom : code;
    }

    /// <summary>Ends the running flow with a failure: frees the guard and hands the starter the
    /// translation of <paramref name="errorKey"/> (null for no key: nothing to show).</summary>
    public static void ReportError(string? errorKey)
    {
        loggingIn = false;
        var message = string.IsNullOrEmpty(errorKey) ? null : Localization.Translate(errorKey);
        // Cleared before the call, so a handler that starts the next flow keeps its own callback.
        var handler = onError;
        onError = null;
        handler?.Invoke(message);
    }

    /// <summary>
    /// The hand-over after a login request: on success the account is saved and made active, its
    /// UUID becomes the install UUID, its token goes to the game page and the backend client (with
    /// a fresh cookie jar), push registration starts and the game shows. A failed request shows the
    /// connection-lost dialog once; a failed or refused login is reported as "create_fail" or
    /// "enter_fail".
    /// </summary>
    public static Task LoginAndStartGame(Task<LoginResponse?> loginRequest, bool creating) =>
        LoginAndStartGame(loginRequest, creating, refusedKey: null);

    /// <param name="refusedKey">What the starter is told when the backend refused the login; by
    /// default, and after a failed request, "create_fail" or "enter_fail".</param>
    private static async Task LoginAndStartGame(Task<LoginResponse?> loginRequest, bool creating, string? refusedKey)
    {
        ArgumentNullException.ThrowIfNull(loginRequest);
        try
        {
            Log.Info(creating ? "Creating new account" : "Logging into existing account");
            var answer = await ConnectionLost.HandleOnce(loginRequest);
            Backend.Extensions.LongLog("LoginResponse: " + LogMask.MaskJson(Backend.Extensions.Serialize(answer), answerSecrets), logPieceLength);

            var problem = answer is null ? "connection error" : answer.result ? Unusable(answer) : answer.error;
            if (problem is null)
            {
                StartGame(answer!, creating);
            }
            else
            {
                Log.Error((creating ? "Failed to create new account - " : "Failed to log in to account - ") + problem);
                var refused = answer is { result: false, error.Length: > 0 } && refusedKey is not null;
                ReportError(refused ? refusedKey : creating ? errorFailedToCreateAccount : errorFailedToLogin);
            }
        }
        finally
        {
            loggingIn = false;
        }
    }

    private static void StartGame(LoginResponse answer, bool creating)
    {
        Log.Info("Saving new account on device");
        var account = Accounts.AddOrUpdate(answer, music: true, notification: true);
        PlayerSession.current.SignIn(account, answer, SignInKind.Login, creating);
        if (ScreenManager.gameScreen is { } game)
        {
            game.ClearLocalStorage();
            game.UpdateAccessToken();
        }
        Log.Info("Replacing screen for Game screen");
        ScreenManager.ReplaceScreen(ScreenType.Game);
    }

    // An answer that says yes but carries no token or UUID cannot be played with; saving it would
    // leave an account that can never be restored.
    private static string? Unusable(LoginResponse answer) =>
        string.IsNullOrEmpty(answer.access_token) ? "answer without access token"
        : string.IsNullOrEmpty(answer.uuid) ? "answer without uuid"
        : null;

    private static long? ReferrerGroup()
    {
        var referrer = LoginServices.attribution.referrerData;
        if (referrer is null || referrer.groupId < 0) return null;
        return referrer.groupId;
    }

    /// <summary>The request as a task even when starting it throws (no settings, no client), so
    /// every failure takes the same way through the connection-lost handling and the guard is
    /// always freed.</summary>
    private static Task<T> Started<T>(Func<Task<T>> request)
    {
        try
        {
            return request();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
