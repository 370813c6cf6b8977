using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Purchases;
using App.Screens;
using App.Session;
using Engine.Logging;
using Engine.Platform;
using Engine.Threading;
using Modules;
using Modules.GraphQL;

namespace App.Startup;

/// <summary>
/// What the splash screen does from its creation to the game: the intro, the backend's start-up
/// record, the version check, the app-local data, the terms consent, the outside services, and the
/// player's account. After a logout or a disconnect the same splash only logs the player in again.
/// </summary>
public sealed partial class StartupSequence
{
    public const string loadingText = "Loading...";

    private static readonly IReadOnlySet<string> answerSecrets = LogMask.Names(ServerApi.secretNames);

    // The records as JSON: short normally, but they carry backend text.
    private const int RecordLogMax = 1000;

    private readonly SplashScreen splash;

    public StartupSequence(SplashScreen splash) => this.splash = splash;

    /// <summary>The service block of this run; none on a return to the splash, which skips it.</summary>
    public ServiceStartup? services { get; private set; }

    /// <summary>Where "now" comes from for the consent's terms time (tests give their own clock).</summary>
    public static TimeProvider clock { get; set; } = TimeProvider.System;

    /// <summary>The screens shown while the start-up runs and how the player leaves the splash.</summary>
    public async Task Run()
    {
        var host = splash.Host;
        (host?.Services ?? AppServices.Current).KeepScreenAwake = true;
        var session = SessionData.instance;
        if (session.sessionInitiated)
        {
            splash.videoEnded = true;
            splash.ShowSigningIn();
            StartLoadingBar();
            await LogIn();
            return;
        }

        session.sessionInitiated = true;
        Log.Info("Install UUID is " + UUID.uuid);
        splash.PlayIntro();
        LanguageSetup.SetupDefaultLanguage();

        var gameInit = await ConnectionLost.Handle(FetchGameInit);
        splash.gameInit = gameInit;

        Log.Info("Device version: " + DeviceInfo.appVersion + ", server version: " + Outside(gameInit.android_version));
        if (VersionNumber.RequiresUpdate(gameInit.android_version, DeviceInfo.appVersion))
        {
            splash.ShowForceUpdate();
            return;
        }
        // Only a start that goes on to the game needs its browser; it starts while the video plays.
        if (host is not null) App.Game.GameWebView.Prewarm(host);

        if (AppLocalData.instance is null) AppLocalData.instance = new AppLocalData(gameInit.att_place, gameInit.att_version);
        session.gameInit = gameInit;
        Log.Info("AppLocalData: " + LogText.Cut(AppLocalData.instance!.ToJson(), RecordLogMax));
        Log.Info("SessionData: " + LogText.Cut(session.ToJson(), RecordLogMax));

        await Frame.WaitUntil(() => splash.videoEnded);
        splash.videoPlayer.Stop();

        if (!Consent.IsValidFor(gameInit.datetime_vop))
        {
            Log.Info("TOS consent not found or expired");
            await splash.AskForConsent();
        }

        Log.Info("ToS consent is valid");
        services = new ServiceStartup(host);
        await services.Run();

        await LogIn();
    }

    /// <summary>Waits until the video has ended, then shows <paramref name="nextScreen"/>.</summary>
    public async Task SetNextScreen(ScreenType nextScreen)
    {
        await Frame.WaitUntil(() => splash.videoEnded);
        if (splash.signingInShown is { } shown) await shown;
        if (SplashGone) return;
        ScreenManager.ReplaceScreen(nextScreen);
        splash.nextSceneInitialized = true;
    }

    /// <summary>Completes on the first frame on which the next screen is set (or the splash has gone).</summary>
    public Task ScreenChangedTask() =>
        Frame.WaitUntil(() => splash.nextSceneInitialized || SplashGone);

    // The page can send the player back to the splash while this one still waits for the backend:
    // the newer splash logs in, and what this one got no longer counts.
    private bool SplashGone => splash.IsDestroying || splash.IsDestroyed;

    /// <summary>Keeps the loading bar up (after its delay) until the next screen is set.</summary>
    public void StartLoadingBar() => _ = LogFailure(LoadingBar.ShowBar(ScreenChangedTask(), loadingText), "The loading bar");

    /// <summary>The anonymous login's error: shown in a dialog; the splash stays.</summary>
    public static async Task ShowLoginError(string? error)
    {
        if (string.IsNullOrEmpty(error)) return;
        await Dialog.Show(error, "OK", "");
    }

    private static async Task<GameInit> FetchGameInit() =>
        await ServerApi.GameInit() ?? throw new InvalidDataException("The backend sent no start-up record");

    private async Task LogIn()
    {
        Log.Info("Got currency from IAP: " + (IapHandler.GetCurrency() ?? ""));

        var account = Accounts.activeAccount;
        if (account is not null && (string.IsNullOrEmpty(account.uuid) || string.IsNullOrEmpty(account.id_user)))
        {
            // A damaged saved record that names no account: the backend refuses to check it every
            // time, and the retry would never end.
            Log.Info("Removing invalid account [error the saved account has no " + (string.IsNullOrEmpty(account.uuid) ? "uuid" : "user id") + "]");
            account.Remove();
            account = null;
        }
        if (account is not null)
        {
            Log.Info("Active account found - " + Outside(account.name) + " [ID " + Outside(account.id_user) + ", UUID: " + Outside(account.uuid) + "]");
            var response = await new AccountCheck(account).Run();
            if (SplashGone) return;
            if (response is not null)
            {
                Log.Info("LoginResponse: " + LogMask.MaskJson(App.Backend.Extensions.Serialize(response), answerSecrets));
                if (response.result)
                {
                    Restore(account, response);
                    await SetNextScreen(ScreenType.Game);
                    return;
                }
                Log.Info("Removing invalid account [error " + Outside(response.error) + "]");
                account.Remove();
            }
        }

        await LogInAnonymously();
    }

    private static void Restore(Account account, LoginResponse response)
    {
        account.Update(response);
        PlayerSession.current.SignIn(account, response, SignInKind.Restore);
        // A page kept from before a logout still shows nobody: it is handed the token again.
        ScreenManager.gameScreen?.UpdateAccessToken();
    }

    // Backend text in a log line: on one line, so it cannot forge lines of its own, and cut.
    private static string Outside(string? text) => LogText.Cut(text?.ReplaceLineEndings(" "));

    private static async Task LogFailure(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error(what + " failed: " + e);
        }
    }
}
