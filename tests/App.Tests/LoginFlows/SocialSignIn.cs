using App.LoginFlows;
using StandIn.Rest.Auth;

namespace App.Tests.LoginFlows;

/// <summary>Drives one platform's sign-in the same way for Facebook and Google, so a test can run
/// for both.</summary>
public sealed class SocialSignIn
{
    private readonly LoginFixture f;

    internal SocialSignIn(LoginFixture fixture, string platform)
    {
        f = fixture;
        Platform = platform;
    }

    public string Platform { get; }

    public bool IsFacebook => Platform == "Facebook";

    public SocialProvider Provider => IsFacebook ? SocialProvider.Facebook : SocialProvider.Google;

    /// <summary>The request member that carries the token.</summary>
    public string TokenMember => IsFacebook ? "fb_access_token" : "google_auth_token";

    public int SignInsStarted => IsFacebook ? f.Facebook.LoginCalls : f.Google.SignInCalls;

    public bool SignInShowing => IsFacebook ? f.Facebook.LoginPending : f.Google.SignInPending;

    public string LoginDoneLine => IsFacebook ? "Facebook Login done" : "Google Login done";

    public void StartLogin(Action<string?> onError)
    {
        if (IsFacebook) Login.LoginWithFacebook(onError);
        else Login.LoginWithGoogle(onError);
    }

    public void StartConnect(Action<string?> onError)
    {
        if (IsFacebook) Login.ConnectToFacebook(onError);
        else Login.ConnectToGoogle(onError);
    }

    /// <summary>A token of this platform that the stand-in backend accepts for the given player.</summary>
    public string Issue(string userId, string name) => f.Tokens.Issue(Provider, userId, name);

    /// <summary>Waits for the account picker, picks the account, and waits for the request that
    /// the sign-in starts to be under way.</summary>
    public void PickAccount(string token, string userId, string name)
    {
        f.Until(() => SignInShowing, Platform + " account picker");
        var before = Login.pendingSocialFlow;
        if (IsFacebook) f.Facebook.SignInAs(token, userId, name);
        else f.Google.SignInAs(token, userId, name);
        f.Until(() => Login.pendingSocialFlow is not null && !ReferenceEquals(before, Login.pendingSocialFlow), "the request after the sign-in");
    }

    public void Cancel()
    {
        f.Until(() => SignInShowing, Platform + " account picker");
        if (IsFacebook) f.Facebook.Cancel();
        else f.Google.Cancel();
    }

    public void Fail()
    {
        f.Until(() => SignInShowing, Platform + " account picker");
        if (IsFacebook) f.Facebook.Fail("network unreachable");
        else f.Google.Fail(new HttpRequestException("network unreachable"));
    }
}
