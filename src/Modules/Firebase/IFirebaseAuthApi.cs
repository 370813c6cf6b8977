namespace Modules.Firebase;

/// <summary>
/// Firebase Authentication as <see cref="FirebaseService"/> uses it. Tasks fault with the SDK's
/// error (usually a <see cref="FirebaseException"/>) and may complete on any thread.
/// </summary>
public interface IFirebaseAuthApi
{
    /// <summary>The signed-in user, which the SDK keeps between runs; null when there is none.</summary>
    FirebaseUser? CurrentUser { get; }

    Task<FirebaseUser> SignInAnonymouslyAsync();

    Task<FirebaseUser> SignInWithCredentialAsync(FirebaseCredential credential);

    /// <summary>The current user's ID token (a secret: never log it).</summary>
    Task<string> GetIdTokenAsync(bool forceRefresh);

    /// <summary>Asks the platform for the local Game Center player's credential.</summary>
    Task<FirebaseCredential> GetGameCenterCredentialAsync();

    void SignOut();
}
