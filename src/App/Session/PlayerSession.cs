using App.AccountStore;
using App.Audio;
using App.Backend;
using App.LoginFlows;
using App.Screens;
using App.Startup;
using Engine.Logging;
using Modules;
using Modules.Localization;

namespace App.Session;

/// <summary>
/// Who is playing. One owner for everything that names the player: the saved account, the install
/// UUID, the backend client's bearer token and cookie jar, the page's access token, the player's
/// language and music switch, and the push registration. Every path that changes the player goes
/// through <see cref="SignIn"/> or <see cref="SignOut"/>, so none of them can change one piece and
/// forget another. Features that keep something of the player's compare it with the player of
/// the moment (the store's account id by the account, the announced video by
/// <see cref="generation"/>). Work that must be done as a player (validating a purchase,
/// registering a late push token) waits for <see cref="WhenSignedIn()"/>.
/// </summary>
public sealed class PlayerSession
{
    private TaskCompletionSource<Account> signedInSource = NewSource();

    /// <summary>The one session of the process.</summary>
    public static PlayerSession current { get; private set; } = new();

    /// <summary>The account playing, or null between a sign-out and the next sign-in.</summary>
    public Account? account { get; private set; }

    /// <summary>The backend's access token of the account playing; empty when nobody plays.</summary>
    public string accessToken { get; private set; } = "";

    public bool signedIn => account is not null;

    /// <summary>Counts every change of the player, so work started for one player can tell that
    /// another has taken over meanwhile.</summary>
    public int generation { get; private set; }

    /// <summary>The account playing now, or the next one to sign in.</summary>
    public Task<Account> WhenSignedIn() => account is { } playing ? Task.FromResult(playing) : signedInSource.Task;

    /// <summary>The account playing now when <paramref name="wanted"/> accepts it, otherwise the
    /// first one it accepts to sign in from now on.</summary>
    public async Task<Account> WhenSignedIn(Func<Account, bool> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        while (true)
        {
            if (account is { } playing && wanted(playing)) return playing;
            await signedInSource.Task.ConfigureAwait(true);
        }
    }

    /// <summary>
    /// Makes <paramref name="signingIn"/> the player, with the backend's answer that let it in.
    /// A fresh login (<paramref name="how"/> is <see cref="SignInKind.Login"/>) starts on an empty
    /// cookie jar; a restored or switched account keeps the jar, which already holds the session
    /// cookie that the backend's answer set for this very account.
    /// </summary>
    public void SignIn(Account signingIn, LoginResponse answer, SignInKind how, bool creating = false)
    {
        ArgumentNullException.ThrowIfNull(signingIn);
        ArgumentNullException.ThrowIfNull(answer);
        var token = answer.access_token;
        if (string.IsNullOrEmpty(token)) throw new ArgumentException("A sign-in needs the backend's access token.", nameof(answer));

        var uuid = string.IsNullOrEmpty(answer.uuid) ? signingIn.uuid : answer.uuid;
        if (!string.IsNullOrEmpty(uuid)) UUID.uuid = uuid;
        GameScreen.accessToken = token;
        GameScreen.creatingAccount = creating;
        signingIn.active = true;
        if (how == SignInKind.Login) ServerApi.ResetClient();
        ServerApi.SetBearerToken(token);
        if (!string.IsNullOrEmpty(signingIn.lang)) Localization.SetLanguage(signingIn.lang);
        AudioPlayer.audioEnabled = signingIn.music;

        account = signingIn;
        accessToken = token;
        generation++;
        var waiting = signedInSource;
        signedInSource = NewSource();
        waiting.TrySetResult(signingIn);

        // Without a token yet there is nothing to register: the push start-up registers it for the
        // player of that moment once it comes.
        if (PushStartup.tokenPending) Log.Info("The push token is not here yet; it is registered when it comes");
        else LoginServices.StartPushUpdate(signingIn.notification);
    }

    /// <summary>
    /// Nobody plays any more: the backend client loses its bearer token and its cookies (and the
    /// page its cookies with them), the page's token is gone. When the account was forgotten
    /// (<see cref="SignOutKind.Forget"/>) the install also takes a new UUID, so the next account
    /// made on this device does not borrow the identity of one that is gone or saved beside it.
    /// </summary>
    public void SignOut(SignOutKind how)
    {
        account = null;
        accessToken = "";
        generation++;
        GameScreen.accessToken = "";
        GameScreen.creatingAccount = false;
        ServerApi.ResetClient();
        if (how == SignOutKind.Forget) UUID.uuid = Guid.NewGuid().ToString("D");
    }

    /// <summary>A fresh process's session (tests).</summary>
    internal static void ResetForTests() => current = new PlayerSession();

    private static TaskCompletionSource<Account> NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
