/*
 * Simulates the Facebook SDK by storing callbacks and session state that a test then moves forward
 * by hand. Init answers at once unless HoldInit parks its callback for ReleaseInit.
 * LogInWithReadPermissions only stores its callback; SignInAs, Cancel or Fail then updates the
 * session and delivers the result, and each throws if no login is waiting.
 */
using Modules;

namespace App.Tests.LoginFlows;

/// <summary>The Facebook SDK as a test drives it: starting works (or fails) at once, a login waits
/// until the test picks an outcome.</summary>
internal sealed class FakeFacebookApi : IFacebookApi
{
    /// <summary>
    /// Holds one callback at most: a second login started before an outcome replaces the first,
    /// whose callback is then not called.
    /// </summary>
    private Action<FacebookLoginResult>? pendingLogin;

    /// <summary>
    /// A failed start still runs the completion callback; only IsInitialized, left false, tells the
    /// caller.
    /// </summary>
    public bool FailInit { get; set; }

    /// <summary>Starting never reports back (the SDK is still busy).</summary>
    public bool HoldInit { get; set; }

    public int InitCalls { get; private set; }

    public int LoginCalls { get; private set; }

    public bool LoginPending => pendingLogin is not null;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public FacebookProfile? CurrentProfile { get; private set; }

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        if (HoldInit)
        {
            heldInit = onInitComplete;
            return;
        }
        IsInitialized = !FailInit;
        onInitComplete();
    }

    /// <summary>A held start finishes now (successfully unless <see cref="FailInit"/>).</summary>
    public void ReleaseInit()
    {
        var held = heldInit ?? throw new InvalidOperationException("No start is held");
        // Cleared before the callback runs, so a callback that calls Init again can have its new
        // start held.
        heldInit = null;
        // FailInit is read at release, so a test may still choose the outcome while the start is
        // held.
        IsInitialized = !FailInit;
        held();
    }

    private Action? heldInit;

    public void SetDataProcessingOptions(FacebookDataProcessingOptions options)
    {
    }

    public void SetAdvertiserIdCollectionEnabled(bool enabled)
    {
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        LoginCalls++;
        pendingLogin = callback;
    }

    public void LogOut()
    {
        IsLoggedIn = false;
        CurrentAccessToken = null;
        CurrentProfile = null;
    }

    /// <summary>The player picks a Facebook account.</summary>
    public void SignInAs(string accessToken, string userId, string name)
    {
        var token = new FacebookAccessToken(accessToken, userId, DateTimeOffset.UnixEpoch.AddYears(60));
        IsLoggedIn = true;
        CurrentAccessToken = token;
        CurrentProfile = new FacebookProfile { userId = userId, name = name, email = userId + "@facebook.example" };
        // The session is set before the callback, so code that reads CurrentAccessToken or
        // CurrentProfile inside it sees the new account.
        Take()(FacebookLoginResult.LoggedIn(token));
    }

    public void Cancel()
    {
        LogOut();
        Take()(FacebookLoginResult.WasCancelled());
    }

    public void Fail(string error)
    {
        LogOut();
        Take()(FacebookLoginResult.Failed(error));
    }

    /// <summary>
    /// Empties the slot before the caller invokes the callback, so the callback may start another
    /// login without losing it.
    /// </summary>
    private Action<FacebookLoginResult> Take()
    {
        var callback = pendingLogin ?? throw new InvalidOperationException("No Facebook login is waiting.");
        pendingLogin = null;
        return callback;
    }
}
