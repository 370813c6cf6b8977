using System.Text.Json;
using Engine.Logging;
using Engine.Threading;
using Modules.Firebase;
using Modules.GraphQL;

namespace Modules;

/// <summary>
/// One-call player login for games that identify players through Firebase and a GraphQL backend:
/// identification, Firebase start, Firebase sign-in, then the backend's "authentication" query
/// keyed by the Firebase user. The result comes through <see cref="loginDone"/>, on the main thread.
/// </summary>
public sealed class Player
{
    /// <summary>A login's result: the backend's record on success, the failing step's message otherwise.</summary>
    public delegate void LoginDoneEventHandler(UserInfo? info, bool success, string error);

    public const string authenticationField = "authentication";

    /// <summary>The backend answers the record one level down, under this member, because the
    /// answer reading takes the first member inside the named field.</summary>
    public const string userField = "user";

    private readonly GraphQLClient client;
    private readonly List<QuerySection> userSelection;

    public Player(GraphQLClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
        userSelection = QuerySection.FromType<UserInfo>();
    }

    public event LoginDoneEventHandler? loginDone;

    public bool loggedIn { get; private set; }

    public UserInfo? info { get; private set; }

    public PlayerIdentification? playerIdentification { get; private set; }

    public FirebaseService? firebase { get; private set; }

    public Consent? consent { get; private set; }

    /// <summary>The game service identification signs the player in with; set before <see cref="Login"/>.</summary>
    public GameService? gameService { get; set; }

    public void Login(Consent? consent)
    {
        Log.Info("User.Login(Consent)");
        this.consent = consent;
        var identification = new PlayerIdentification { gameService = gameService };
        playerIdentification = identification;
        identification.initDone += OnPlayerIdInitDone;
        identification.Init(consent);
    }

    /// <summary>Signs out of Firebase when it has a user; <see cref="loggedIn"/> and <see cref="info"/> stay.</summary>
    public void Logout()
    {
        if (firebase is { initialized: true, currentUser: not null }) firebase.SignOut();
    }

    /// <summary>The backend's record of the Firebase user <paramref name="deviceToken"/>.</summary>
    public Task<UserInfo?> LoginUser(string deviceToken, string username)
    {
        var query = new QuerySection(authenticationField, [new QuerySection(userField, userSelection)], new()
        {
            ["device_token"] = deviceToken,
            ["username"] = username,
        });
        return client.CreateRequest(query, RequestType.query).Execute<UserInfo>(authenticationField);
    }

    // Identification may finish on a worker thread; the login goes on (and reports) on the main thread.
    private void OnPlayerIdInitDone(object sender, bool success, string error)
    {
        if (playerIdentification is { } identification) identification.initDone -= OnPlayerIdInitDone;
        MainThread.Post(() =>
        {
            if (!success)
            {
                loginDone?.Invoke(null, false, "Could not initialize PlayerIdentification: " + error);
                return;
            }
            Log.Info("PlayerIdentification done! Initializing Firebase");
            var service = FirebaseService.instance;
            firebase = service;
            service.initDone += OnFirebaseInitDone;
            service.Init(consent);
        });
    }

    private void OnFirebaseInitDone(object sender, bool success, string error)
    {
        var service = FirebaseService.instance;
        service.initDone -= OnFirebaseInitDone;
        if (!success)
        {
            loginDone?.Invoke(null, false, "Could not initialize Firebase: " + error);
            return;
        }
        Log.Info("[Player] Initialized, current user: " + JsonSerializer.Serialize(service.currentUser));
        service.signInDone += OnSignInDone;
        // A login earlier in this run left the user signed in; signing in again would only be
        // refused, so that user is the result.
        if (service is { signedIn: true, currentUser: { } current })
        {
            OnSignInDone(true, current, null);
            return;
        }
        Observe(service.SignIn(playerIdentification?.gameService, () =>
        {
            Log.Info("[Player] Failed to sign in by linking account. Switching to Social sign in");
            service.SignOut();
            Observe(service.SignInSocial(playerIdentification?.playerInfo.socialInfo));
        }));
    }

    private async void OnSignInDone(bool success, FirebaseUser? user, Exception? exception)
    {
        if (firebase is not null) firebase.signInDone -= OnSignInDone;
        if (!success || user is null)
        {
            loginDone?.Invoke(null, false, exception?.Message ?? "Firebase sign-in failed");
            return;
        }
        Log.Info("Signed in through Firebase: " + user.DisplayName + " " + user.UserId);
        var main = MainThread.Current;
        try
        {
            // The backend checks the Firebase ID token; a fresh one goes with the query.
            client.authToken = await firebase!.RefreshIdToken().ConfigureAwait(true);
            var record = await LoginUser(user.UserId, user.DisplayName).ResumeOn(main).ConfigureAwait(true);
            if (record is null)
            {
                loginDone?.Invoke(info, false, "The backend did not answer the authentication query");
                return;
            }
            info = record;
            loggedIn = true;
            loginDone?.Invoke(info, true, "");
        }
        catch (Exception e)
        {
            if (e is not GraphQLException) Log.Error("[Player] Login failed after the Firebase sign-in: " + e.Message);
            loginDone?.Invoke(info, false, e.Message);
        }
    }

    // A sign-in that fails instead of raising signInDone (no Play Games SDK here) ends the login.
    private void Observe(Task signIn)
    {
        var main = MainThread.Current;
        signIn.ContinueWith(done =>
        {
            var failure = done.Exception?.InnerException;
            if (failure is null) return;
            main.Post(() =>
            {
                Log.Error("[Player] Firebase sign-in failed: " + failure.Message);
                if (firebase is not null) firebase.signInDone -= OnSignInDone;
                loginDone?.Invoke(null, false, failure.Message);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
