/*
 * Stands in for the Google SDK by recording each sign-in or sign-out call by name and handing out
 * tasks that stay open until a test completes, cancels or faults the pending source.
 */
namespace Modules.Tests.Social;

/// <summary>A Google Sign-In double: every sign-in waits until the test ends it.</summary>
internal sealed class ScriptedGoogleSignInApi : IGoogleSignInApi
{
    public GoogleSignInConfiguration? Configuration { get; private set; }

    public TaskCompletionSource<GoogleSignInUser>? Pending { get; private set; }

    public List<string> Calls { get; } = [];

    public void Configure(GoogleSignInConfiguration configuration) => Configuration = configuration;

    public Task<GoogleSignInUser> SignIn() => Begin("SignIn");

    public Task<GoogleSignInUser> SignInSilently() => Begin("SignInSilently");

    public void SignOut() => Calls.Add("SignOut");

    private Task<GoogleSignInUser> Begin(string call)
    {
        Calls.Add(call);
        // A new source for each call, since one can be completed only once; an earlier task still
        // open can no longer be ended through Pending.
        Pending = new TaskCompletionSource<GoogleSignInUser>();
        return Pending.Task;
    }
}
