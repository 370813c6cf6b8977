namespace Modules.Tests.Social;

/// <summary>A Facebook SDK double: answers as the test sets it up and records what the adapter asked.</summary>
internal sealed class ScriptedFacebookApi : IFacebookApi
{
    public bool StartSucceeds { get; set; } = true;

    /// <summary>What the next login answers; null leaves the callback pending.</summary>
    public FacebookLoginResult? NextLogin { get; set; }

    /// <summary>Whether the SDK reports a logged-in user once a login has answered.</summary>
    public bool LoggedInAfterLogin { get; set; }

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    public FacebookAccessToken? CurrentAccessToken { get; set; }

    public FacebookProfile? CurrentProfile { get; set; }

    public int InitCalls { get; private set; }

    public FacebookDataProcessingOptions? DataProcessingOptions { get; private set; }

    public bool? AdvertiserIdCollection { get; private set; }

    public int Activations { get; private set; }

    public List<IReadOnlyList<string>> LoginPermissions { get; } = [];

    public int LogOuts { get; private set; }

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        IsInitialized = StartSucceeds;
        onInitComplete();
    }

    public void SetDataProcessingOptions(FacebookDataProcessingOptions options) => DataProcessingOptions = options;

    public void SetAdvertiserIdCollectionEnabled(bool enabled) => AdvertiserIdCollection = enabled;

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        LoginPermissions.Add(permissions.ToArray());
        if (NextLogin is null) return;
        IsLoggedIn = LoggedInAfterLogin;
        callback(NextLogin);
    }

    public void LogOut()
    {
        LogOuts++;
        IsLoggedIn = false;
    }
}
