namespace Modules;

/// <summary>
/// The Facebook SDK as the Facebook adapter uses it. The shell wires the sandbox stand-in at
/// start; tests wire a double. Callbacks arrive on the main thread.
/// </summary>
public interface IFacebookApi
{
    /// <summary>The SDK has finished its own initialisation.</summary>
    bool IsInitialized { get; }

    /// <summary>A user is logged in.</summary>
    bool IsLoggedIn { get; }

    FacebookAccessToken? CurrentAccessToken { get; }

    FacebookProfile? CurrentProfile { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> is called when it has tried.</summary>
    void Init(Action onInitComplete);

    void SetDataProcessingOptions(FacebookDataProcessingOptions options);

    void SetAdvertiserIdCollectionEnabled(bool enabled);

    /// <summary>Reports that the app was opened.</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

    void LogOut();
}
