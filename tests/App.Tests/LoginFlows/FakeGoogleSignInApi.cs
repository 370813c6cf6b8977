using Modules;

namespace App.Tests.LoginFlows;

/// <summary>Google Sign-In as a test drives it: a sign-in waits until the test picks an outcome.</summary>
internal sealed class FakeGoogleSignInApi : IGoogleSignInApi
{
    private TaskCompletionSource<GoogleSignInUser>? pendingSignIn;

    public int SignInCalls { get; private set; }

    public bool SignInPending => pendingSignIn is not null;

    public void Configure(GoogleSignInConfiguration configuration)
    {
    }

    public Task<GoogleSignInUser> SignIn()
    {
        SignInCalls++;
        pendingSignIn = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pendingSignIn.Task;
    }

    public Task<GoogleSignInUser> SignInSilently() => SignIn();

    public void SignOut()
    {
    }

    /// <summary>The player picks a Google account; the auth code is a secret too.</summary>
    public void SignInAs(string idToken, string userId, string name) =>
        Take().SetResult(new GoogleSignInUser { IdToken = idToken, AuthCode = "auth-code-" + idToken, UserId = userId, DisplayName = name });

    public void Cancel() => Take().SetCanceled();

    public void Fail(Exception error) => Take().SetException(error);

    private TaskCompletionSource<GoogleSignInUser> Take()
    {
        var pending = pendingSignIn ?? throw new InvalidOperationException("No Google sign-in is waiting.");
        pendingSignIn = null;
        return pending;
    }
}
