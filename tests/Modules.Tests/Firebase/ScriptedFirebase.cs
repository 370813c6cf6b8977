using Modules.Firebase;

namespace Modules.Tests.Firebase;

/// <summary>A Firebase SDK double: each call returns a task the test completes (on any thread)
/// and is recorded.</summary>
internal sealed class ScriptedFirebase : IFirebaseAppApi, IFirebaseAuthApi, IDynamicLinksApi
{
    public TaskCompletionSource<DependencyStatus> Dependencies { get; private set; } = new();

    public int DependencyChecks { get; private set; }

    public FirebaseUser? CurrentUser { get; set; }

    /// <summary>What the next sign-in returns; by default a task the test completes through <see cref="SignInAnswer"/>.</summary>
    public Func<Task<FirebaseUser>>? NextSignIn { get; set; }

    public TaskCompletionSource<FirebaseUser> SignInAnswer { get; private set; } = new();

    public TaskCompletionSource<string> TokenAnswer { get; private set; } = new();

    public List<string> Calls { get; } = [];

    public List<FirebaseCredential> Credentials { get; } = [];

    public IFirebaseAuthApi DefaultAuth => this;

    public event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived;

    public bool HasLinkListeners => DynamicLinkReceived is not null;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        return Dependencies.Task;
    }

    public Task<FirebaseUser> SignInAnonymouslyAsync()
    {
        Calls.Add("anonymous");
        return SignIn();
    }

    public Task<FirebaseUser> SignInWithCredentialAsync(FirebaseCredential credential)
    {
        Calls.Add("credential " + credential.Provider);
        Credentials.Add(credential);
        return SignIn();
    }

    public Task<string> GetIdTokenAsync(bool forceRefresh)
    {
        Calls.Add("token forceRefresh=" + forceRefresh);
        return TokenAnswer.Task;
    }

    public Task<FirebaseCredential> GetGameCenterCredentialAsync() =>
        Task.FromException<FirebaseCredential>(new FirebaseException(1, "no Game Center"));

    public void SignOut()
    {
        Calls.Add("sign out");
        CurrentUser = null;
    }

    /// <summary>Starts and answers the dependency check on the spot.</summary>
    public void AnswerDependencies(DependencyStatus status) => Dependencies.SetResult(status);

    /// <summary>Ends the pending sign-in with <paramref name="user"/>, who becomes the current user.</summary>
    public void AnswerSignIn(FirebaseUser user)
    {
        CurrentUser = user;
        SignInAnswer.SetResult(user);
    }

    public void RaiseLink(ReceivedDynamicLinkEventArgs? link) => DynamicLinkReceived?.Invoke(this, link!);

    private Task<FirebaseUser> SignIn()
    {
        if (NextSignIn is { } next) return next();
        SignInAnswer = new TaskCompletionSource<FirebaseUser>();
        return SignInAnswer.Task;
    }
}
