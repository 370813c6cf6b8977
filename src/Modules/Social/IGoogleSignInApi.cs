namespace Modules;

/// <summary>
/// The Google Sign-In SDK as the Google adapter uses it. A sign-in task ends with the user,
/// faults with the SDK's error, or is cancelled when the player backs out. It may complete on any
/// thread; the adapter moves the result to the main thread.
/// </summary>
public interface IGoogleSignInApi
{
    void Configure(GoogleSignInConfiguration configuration);

    /// <summary>Interactive sign-in: the SDK may show its account picker.</summary>
    Task<GoogleSignInUser> SignIn();

    /// <summary>Signs in the last user again without showing anything.</summary>
    Task<GoogleSignInUser> SignInSilently();

    void SignOut();
}
