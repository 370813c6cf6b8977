/*
 * Simulates a Facebook login in process, from start-up through account choice to a signed token
 * and profile. Init has to be answered before a login can succeed; LogInWithReadPermissions then
 * either answers straight from the configured mode or opens the account sheet, whose events lead
 * to LogIn. LogIn signs the token and sets the current token and profile, which LogOut clears.
 * Callbacks go out through SandboxAnswers, which adds the configured delay, so none runs inside
 * the call that asked for it.
 */
using Engine.Hosting;
using Engine.Logging;
using Modules;
using Sandbox.Accounts;
using Sandbox.Behaviour;
using Sandbox.Sheets;
using Sandbox.Signing;

namespace Sandbox.Facebook;

/// <summary>
/// The Facebook SDK in sandbox mode: starts (or fails to, per its settings), logs in one of the
/// settings' test users picked on an account sheet, and issues access tokens signed with the
/// sandbox key. Everything it reports reaches the caller on the main thread.
/// </summary>
public sealed class FacebookSandbox : IFacebookApi
{
    private readonly GameHost host;
    private readonly FacebookSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private readonly TimeProvider time;
    /// <summary>
    /// Doubles as the marker of a login in progress: set when the picker is shown and cleared when
    /// the player chooses or cancels.
    /// </summary>
    private AccountPickerSheet? sheet;

    public FacebookSandbox(GameHost host, FacebookSandboxSettings settings, TimeProvider? time = null)
    {
        this.host = host;
        this.settings = settings;
        this.time = time ?? TimeProvider.System;
        // The behaviour is fetched through a delegate at each send, so a delay changed in the
        // settings applies from the next answer on.
        answers = new SandboxAnswers(host, () => settings.behaviour);
    }

    public FacebookSandboxSettings Settings => settings;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Expiry is checked at each read against the injected clock. An expired token stays in
    /// CurrentAccessToken, so that property alone does not prove a login.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is not null && CurrentAccessToken.ExpirationTime > time.GetUtcNow();

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public FacebookProfile? CurrentProfile { get; private set; }

    /// <summary>What the adapter last set, as the real SDK would keep it.</summary>
    public FacebookDataProcessingOptions? DataProcessingOptions { get; private set; }

    public bool AdvertiserIdCollectionEnabled { get; private set; }

    public int AppActivations { get; private set; }

    /// <summary>The account picker while a login waits for the player.</summary>
    public AccountPickerSheet? OpenSheet => sheet;

    /// <summary>
    /// The completion callback runs after a failed start too, so callers must check IsInitialized.
    /// That flag is set just before the callback and failInit is read at that moment, not when Init
    /// is called.
    /// </summary>
    public void Init(Action onInitComplete) => answers.Send(() =>
    {
        IsInitialized = !settings.behaviour.failInit;
        if (!IsInitialized) Log.Warning("[Sandbox] Facebook: start failed (failInit is on)");
        onInitComplete();
    });

    public void SetDataProcessingOptions(FacebookDataProcessingOptions options) => DataProcessingOptions = options;

    public void SetAdvertiserIdCollectionEnabled(bool enabled) => AdvertiserIdCollectionEnabled = enabled;

    public void ActivateApp() => AppActivations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        // The checks run in a fixed order: not started, then already in progress, then the
        // configured mode. Failures reach the callback as results, never as exceptions.
        if (!IsInitialized)
        {
            answers.Send(() => callback(FacebookLoginResult.Failed("The Facebook SDK has not been initialised")));
            return;
        }
        if (sheet is not null)
        {
            answers.Send(() => callback(FacebookLoginResult.Failed("A Facebook login is already in progress")));
            return;
        }
        // Interactive has no case and falls through to the sheet. Cancel and Fail return before
        // it, so they never mark a login as in progress.
        switch (settings.behaviour.mode)
        {
            case SandboxMode.Cancel:
                answers.Send(() => callback(FacebookLoginResult.WasCancelled()));
                return;
            case SandboxMode.Fail:
                answers.Send(() => callback(FacebookLoginResult.Failed(settings.behaviour.failureMessage)));
                return;
        }
        var shown = AccountPickerSheet.Show(host, AccountPickerLook.Facebook, settings.testUsers);
        sheet = shown;
        // The login takes effect at the moment of choice; only the callback waits for the delay.
        // CurrentAccessToken can therefore be set before the caller hears of it. Clearing the
        // sheet first lets a new login start even if this one fails for want of a key.
        shown.Chosen += user =>
        {
            sheet = null;
            var result = LogIn(user, permissions.Contains("email"));
            answers.Send(() => callback(result));
        };
        shown.Cancelled += () =>
        {
            sheet = null;
            answers.Send(() => callback(FacebookLoginResult.WasCancelled()));
        };
    }

    public void LogOut()
    {
        CurrentAccessToken = null;
        CurrentProfile = null;
    }

    private FacebookLoginResult LogIn(SandboxTestUser user, bool emailGranted)
    {
        // The key is parsed for each login and disposed afterwards. Without a usable one the
        // method returns before touching any state, so an earlier login stays current.
        using var key = SandboxKey.FromPkcs8(settings.privateKey);
        if (key is null)
        {
            Log.Error("[Sandbox] Facebook: privateKey in " + FacebookSandboxSettings.resourcePath + " is not a P-256 private key");
            return FacebookLoginResult.Failed("Sandbox signing key is missing or invalid");
        }
        // One clock reading feeds both claims and the token's own expiry, so they agree. With a
        // lifetime of 120 minutes, exp is iat + 7200.
        var now = time.GetUtcNow();
        var expires = now.AddMinutes(settings.tokenLifetimeMinutes);
        var claims = new Dictionary<string, object>
        {
            ["iss"] = settings.issuer,
            ["app_id"] = settings.appId,
            ["sub"] = user.id,
            ["name"] = user.name,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = expires.ToUnixTimeSeconds(),
        };
        // The claim is left out, not sent empty, when the permission was not asked for or the user
        // has no address. The profile below uses an empty string instead.
        if (emailGranted && user.email.Length > 0) claims["email"] = user.email;
        // Signing comes before the two assignments, so a signing error cannot leave a half-changed
        // login.
        var token = new FacebookAccessToken(SandboxJwt.Sign(claims, key, settings.keyId), user.id, expires);
        CurrentAccessToken = token;
        CurrentProfile = new FacebookProfile
        {
            userId = user.id,
            name = user.name,
            email = emailGranted ? user.email : "",
            firstName = user.firstName,
            middleName = user.middleName,
            lastName = user.lastName,
            imageURL = user.imageURL,
            linkURL = "https://www.facebook.com/" + Uri.EscapeDataString(user.id),
        };
        return FacebookLoginResult.LoggedIn(token);
    }
}
