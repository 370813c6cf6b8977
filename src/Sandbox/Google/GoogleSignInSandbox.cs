/*
 * Simulates Google Sign-In with the test users from the settings. Configure has to come first;
 * SignIn then shows an account picker, while SignInSilently reuses the last user. Both ask Refused
 * first, which answers the call itself when the state or the settings rule out a sign-in.
 * Otherwise Finish has SignedIn build the user and, if requested, a signed ID token. Results reach
 * the caller's task through SandboxAnswers.
 */
using System.Security.Cryptography;
using Engine.Hosting;
using Engine.Logging;
using Modules;
using Sandbox.Accounts;
using Sandbox.Behaviour;
using Sandbox.Sheets;
using Sandbox.Signing;

namespace Sandbox.Google;

/// <summary>
/// Google Sign-In in sandbox mode: an account picker of the settings' test users, ID tokens as
/// ES256 JWTs signed with the sandbox key for the configured web client id, a silent sign-in of
/// the last user, and the failure, cancel and delay switches of its settings.
/// </summary>
public sealed class GoogleSignInSandbox : IGoogleSignInApi
{
    private readonly GameHost host;
    private readonly GoogleSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private readonly TimeProvider time;
    private GoogleSignInConfiguration? configuration;
    /// <summary>
    /// Set by Finish once a sign-in result has been built, cleared by SignOut, and held only in
    /// memory, so a new instance starts without one.
    /// </summary>
    private SandboxTestUser? lastUser;
    /// <summary>
    /// Doubles as the "in progress" mark: while it is set, Refused turns down further sign-ins,
    /// silent ones included.
    /// </summary>
    private AccountPickerSheet? sheet;

    public GoogleSignInSandbox(GameHost host, GoogleSandboxSettings settings, TimeProvider? time = null)
    {
        this.host = host;
        this.settings = settings;
        this.time = time ?? TimeProvider.System;
        answers = new SandboxAnswers(host, () => settings.behaviour);
    }

    public GoogleSandboxSettings Settings => settings;

    public GoogleSignInConfiguration? Configuration => configuration;

    /// <summary>The account picker while a sign-in waits for the player.</summary>
    public AccountPickerSheet? OpenSheet => sheet;

    public void Configure(GoogleSignInConfiguration configuration) => this.configuration = configuration;

    public Task<GoogleSignInUser> SignIn()
    {
        var result = new TaskCompletionSource<GoogleSignInUser>();
        if (Refused(result)) return result.Task;
        var shown = AccountPickerSheet.Show(host, AccountPickerLook.Google, settings.testUsers);
        sheet = shown;
        shown.Chosen += user =>
        {
            // Cleared before the answer is sent, so a caller that signs in again on receiving it
            // is not refused as already in progress.
            sheet = null;
            Finish(result, user);
        };
        shown.Cancelled += () =>
        {
            sheet = null;
            // The player backing out cancels the task; it does not fault it.
            answers.Send(() => result.TrySetCanceled());
        };
        return result.Task;
    }

    /// <summary>
    /// Needs an earlier successful sign-in on this instance and shows no picker; a fresh token is
    /// built on each call.
    /// </summary>
    public Task<GoogleSignInUser> SignInSilently()
    {
        var result = new TaskCompletionSource<GoogleSignInUser>();
        if (Refused(result)) return result.Task;
        if (lastUser is null)
            answers.Send(() => result.TrySetException(new GoogleSignInSandboxException("SignInRequired", "No Google account has signed in on this device yet")));
        else Finish(result, lastUser);
        return result.Task;
    }

    /// <summary>
    /// Leaves the configuration and an open picker alone; only the silent sign-in is affected.
    /// </summary>
    public void SignOut() => lastUser = null;

    // The answers the settings or the SDK's state decide without the player.
    private bool Refused(TaskCompletionSource<GoogleSignInUser> result)
    {
        // The order decides which error is reported: a missing configuration comes before a
        // sign-in in progress, and both come before the settings' Fail and Cancel modes. True
        // means the answer is already on its way and the caller must only return the task.
        Exception? failure = null;
        if (configuration is null) failure = new GoogleSignInSandboxException("DeveloperError", "Google Sign-In is not configured");
        else if (sheet is not null) failure = new GoogleSignInSandboxException("Error", "A Google sign-in is already in progress");
        else if (settings.behaviour.mode == SandboxMode.Fail) failure = new GoogleSignInSandboxException("Error", settings.behaviour.failureMessage);
        else if (settings.behaviour.mode == SandboxMode.Cancel)
        {
            answers.Send(() => result.TrySetCanceled());
            return true;
        }
        if (failure is null) return false;
        answers.Send(() => result.TrySetException(failure));
        return true;
    }

    private void Finish(TaskCompletionSource<GoogleSignInUser> result, SandboxTestUser user)
    {
        // SignedIn runs here, not inside the queued answer, so that its signing key error can be
        // caught and passed on as the task's failure.
        try
        {
            var signedIn = SignedIn(user);
            // Reached only if SignedIn did not throw, so a failed sign-in leaves the earlier user
            // in place.
            lastUser = user;
            answers.Send(() => result.TrySetResult(signedIn));
        }
        catch (GoogleSignInSandboxException e)
        {
            answers.Send(() => result.TrySetException(e));
        }
    }

    private GoogleSignInUser SignedIn(SandboxTestUser user)
    {
        // Refused has already turned away a null configuration. It is read at this point, so a
        // Configure call made while the picker is open applies to the result.
        var config = configuration!;
        var idToken = "";
        if (config.RequestIdToken)
        {
            // Loaded for each token and disposed afterwards; without an ID token request the key
            // is not looked at, and a bad one goes unnoticed.
            using var key = SandboxKey.FromPkcs8(settings.privateKey);
            if (key is null)
            {
                Log.Error("[Sandbox] Google: privateKey in " + GoogleSandboxSettings.resourcePath + " is not a P-256 private key");
                throw new GoogleSignInSandboxException("DeveloperError", "Sandbox signing key is missing or invalid");
            }
            var now = time.GetUtcNow();
            // Times are in Unix seconds: with a lifetime of 60 minutes, exp is iat + 3600. Both
            // come from one clock reading, so the difference is exact.
            var claims = new Dictionary<string, object>
            {
                ["iss"] = settings.issuer,
                ["aud"] = config.WebClientId,
                ["sub"] = user.id,
                ["name"] = user.name,
                ["iat"] = now.ToUnixTimeSeconds(),
                ["exp"] = now.AddMinutes(settings.tokenLifetimeMinutes).ToUnixTimeSeconds(),
            };
            // The token carries the email only on request, matching the Email field of the result
            // below.
            if (config.RequestEmail) claims["email"] = user.email;
            idToken = SandboxJwt.Sign(claims, key, settings.keyId);
        }
        // Parts that were not requested are empty strings rather than null. The auth code is
        // random on each call and is not stored here.
        return new GoogleSignInUser
        {
            IdToken = idToken,
            AuthCode = config.RequestAuthCode ? "sandbox-auth-" + SandboxJwt.Encode(RandomNumberGenerator.GetBytes(18)) : "",
            UserId = user.id,
            Email = config.RequestEmail ? user.email : "",
            DisplayName = user.name,
            GivenName = user.firstName,
            FamilyName = user.lastName,
            ImageUrl = user.imageURL,
        };
    }
}
