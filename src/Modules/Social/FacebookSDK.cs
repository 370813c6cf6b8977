using System.Text.Json;
using Engine.Logging;

namespace Modules;

/// <summary>
/// The Facebook adapter: starts the SDK with the player's consent and logs the player in, turning
/// the SDK's callbacks into <see cref="Service.initDone"/> and <see cref="loginDone"/>.
/// </summary>
public sealed class FacebookSDK : Service
{
    /// <summary>A login's result: <paramref name="error"/> is empty on success.</summary>
    public delegate void LoginDoneEventHandler(bool success, bool cancelled, string error);

    /// <summary>The read permissions a login asks for, in this order.</summary>
    public static readonly IReadOnlyList<string> readPermissions = ["public_profile", "email"];

    private static FacebookSDK? shared;

    public static FacebookSDK instance => shared ??= new FacebookSDK();

    /// <summary>
    /// The Facebook SDK this adapter drives. The app sets it at start (the sandbox stand-in);
    /// tests set a double. Left unset, starting fails with an error that says so.
    /// </summary>
    public static IFacebookApi? api { get; set; }

    public event LoginDoneEventHandler? loginDone;

    public bool loggedIn { get; private set; }

    /// <summary>The logged-in Facebook user, or null.</summary>
    public UserInfo? userInfo { get; private set; }

    public bool doNotSellData { get; private set; }

    public bool trackAcrossApps { get; private set; }

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed("User has not given consent. cannot initialize Facebook SDK");
            return;
        }
        trackAcrossApps = consent.trackAcrossApps;
        doNotSellData = consent.doNotSellData;
        var sdk = api;
        if (sdk is null)
        {
            Log.Error("Could not initialize Facebook SDK: no Facebook SDK is connected (FacebookSDK.api is not set)");
            RaiseInitFailed("Failed to initialize Facebook SDK");
            return;
        }
        if (sdk.IsInitialized) return;
        sdk.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        var sdk = api;
        if (sdk is null || !sdk.IsInitialized)
        {
            Log.Error("Could not initialize Facebook SDK");
            RaiseInitFailed("Failed to initialize Facebook SDK");
            return;
        }
        sdk.SetDataProcessingOptions(doNotSellData ? FacebookDataProcessingOptions.None : FacebookDataProcessingOptions.LimitedDataUse);
        sdk.SetAdvertiserIdCollectionEnabled(trackAcrossApps);
        sdk.ActivateApp();
        RaiseInitSucceeded();
    }

    public void Login()
    {
        var sdk = api;
        if (!initialized || sdk is null)
        {
            Log.Error("Cannot sign in with Facebook SDK without calling Init() first");
            return;
        }
        sdk.LogInWithReadPermissions(readPermissions, OnLoginResult);
    }

    private void OnLoginResult(FacebookLoginResult result)
    {
        var sdk = api;
        if (sdk is not null && sdk.IsLoggedIn)
        {
            Log.Info("FB is logged in");
            var info = new UserInfo();
            var token = result.AccessToken ?? sdk.CurrentAccessToken;
            if (token is not null)
            {
                info.userId = token.UserId;
                info.accessToken = token.TokenString;
            }
            var profile = sdk.CurrentProfile;
            if (profile is not null)
            {
                info.name = profile.name;
                info.email = profile.email;
                info.userId = profile.userId;
                info.firstName = profile.firstName;
                info.middleName = profile.middleName;
                info.lastName = profile.lastName;
                info.imageURL = profile.imageURL;
                info.linkURL = profile.linkURL;
                Log.Info("Copying data from profile: " + JsonSerializer.Serialize(profile));
            }
            userInfo = info;
            loggedIn = true;
            loginDone?.Invoke(true, false, "");
        }
        else if (result.Cancelled)
        {
            Log.Info("User cancelled login");
            loginDone?.Invoke(false, true, "User cancelled login");
        }
        else
        {
            Log.Error("Error logging in to Facebook");
            loginDone?.Invoke(false, false, result.Error);
        }
    }

    public void Logout()
    {
        Log.Info("Facebook logging out.");
        api?.LogOut();
        userInfo = null;
        loggedIn = false;
    }

    /// <summary>Forgets the shared adapter, as at a fresh start.</summary>
    internal static void Reset() => shared = null;

    /// <summary>The logged-in Facebook user. <see cref="accessToken"/> and <see cref="authToken"/>
    /// are secrets: never log them.</summary>
    public sealed class UserInfo
    {
        public string name = "";
        public string email = "";
        public string accessToken = "";

        /// <summary>Never filled by this adapter.</summary>
        public string authToken = "";
        public string userId = "";
        public string firstName = "";
        public string middleName = "";
        public string lastName = "";
        public string imageURL = "";
        public string linkURL = "";
    }
}
