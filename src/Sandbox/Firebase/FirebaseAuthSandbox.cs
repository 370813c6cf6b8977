/*
 * Simulates Firebase sign-in with one current user, held in memory and mirrored to persistent
 * storage. Both sign-in methods hand a user factory to Answer, which applies the configured mode,
 * replaces the current user, saves the session and then completes the task. CurrentUser reads the
 * saved session on first use, and GetIdTokenAsync signs a token for whoever is current when it is
 * called. The user and loaded fields carry this state and must change together, or a late read
 * from disk could overwrite a newer sign-in.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Modules;
using Modules.Firebase;
using Sandbox.Behaviour;
using Sandbox.Signing;

namespace Sandbox.Firebase;

/// <summary>
/// Firebase Authentication in sandbox mode. It keeps its signed-in user on disk between runs like
/// the SDK does; anonymous sign-in makes a new user, credential sign-in trusts the credential (the
/// backend checks what matters: the ID token) and derives one stable user per provider and
/// subject. ID tokens are ES256 JWTs for the project. Answers arrive on the main thread.
/// </summary>
public sealed class FirebaseAuthSandbox : IFirebaseAuthApi
{
    /// <summary>Firebase's provider id of anonymous and token-refreshed users.</summary>
    public const string anonymousProvider = "firebase";

    /// <summary>
    /// Applies to both kinds of uid, random and derived. Changing it would give returning players a
    /// different derived uid.
    /// </summary>
    private const int UidLength = 28;
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly FirebaseSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private readonly TimeProvider time;
    private FirebaseUser? user;
    /// <summary>
    /// Tells "not read yet" from "read, and nobody is signed in", since user is null in both cases.
    /// </summary>
    private bool loaded;

    internal FirebaseAuthSandbox(FirebaseSandboxSettings settings, SandboxAnswers answers, TimeProvider time)
    {
        this.settings = settings;
        this.answers = answers;
        this.time = time;
    }

    public FirebaseUser? CurrentUser
    {
        get
        {
            if (!loaded)
            {
                // Set before the read, so storage is tried once per instance even if the read
                // fails.
                loaded = true;
                user = LoadSession();
            }
            return user;
        }
    }

    /// <summary>
    /// The factory runs only when the sign-in goes through, so a cancelled or failed one makes no
    /// uid. Each success replaces the current user with a new one, even if that user was anonymous
    /// already.
    /// </summary>
    public Task<FirebaseUser> SignInAnonymouslyAsync() => Answer(() => new FirebaseUser
    {
        UserId = RandomNumberGenerator.GetString(UidAlphabet, UidLength),
        IsAnonymous = true,
        ProviderId = anonymousProvider,
    });

    public Task<FirebaseUser> SignInWithCredentialAsync(FirebaseCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // An empty token faults the task at once, without the delay and whatever the mode. A null
        // credential, by contrast, throws from the call itself.
        if (credential.Token.Length == 0)
            return Task.FromException<FirebaseUser>(new FirebaseException(17004, "The supplied auth credential is malformed or has expired."));
        var (subject, name) = Subject(credential.Token);
        return Answer(() => new FirebaseUser
        {
            UserId = StableUid(credential.Provider, subject),
            DisplayName = name,
            IsAnonymous = false,
            ProviderId = credential.Provider,
        });
    }

    /// <summary>
    /// No token is cached: each call signs a new one, whatever forceRefresh says. The behaviour's
    /// mode is not consulted, so Cancel and Fail affect sign-ins but not tokens.
    /// </summary>
    public Task<string> GetIdTokenAsync(bool forceRefresh)
    {
        // Captured at the call, so a sign-out or a change of user during the delay does not alter
        // whose token is issued.
        var signedIn = CurrentUser;
        var done = new TaskCompletionSource<string>();
        answers.Send(() =>
        {
            if (signedIn is null)
            {
                done.SetException(new FirebaseException(17495, "No user is signed in"));
                return;
            }
            using var key = SandboxKey.FromPkcs8(settings.privateKey);
            if (key is null)
            {
                Log.Error("[Sandbox] Firebase: privateKey in " + FirebaseSandboxSettings.resourcePath + " is not a P-256 private key");
                done.SetException(new FirebaseException(17499, "Sandbox signing key is missing or invalid"));
                return;
            }
            // Issue and expiry times come from one reading, so they differ by exactly the
            // configured lifetime; 60 minutes gives exp = iat + 3600.
            var now = time.GetUtcNow();
            var claims = new Dictionary<string, object>
            {
                ["iss"] = settings.issuer,
                ["aud"] = settings.projectId,
                ["sub"] = signedIn.UserId,
                ["provider"] = signedIn.ProviderId,
                ["iat"] = now.ToUnixTimeSeconds(),
                ["exp"] = now.AddMinutes(settings.tokenLifetimeMinutes).ToUnixTimeSeconds(),
            };
            // A user without a display name gets no name claim rather than an empty one.
            if (signedIn.DisplayName.Length > 0) claims["name"] = signedIn.DisplayName;
            done.SetResult(SandboxJwt.Sign(claims, key, settings.keyId));
        });
        return done.Task;
    }

    public Task<FirebaseCredential> GetGameCenterCredentialAsync() =>
        Task.FromException<FirebaseCredential>(new FirebaseException(17999, "Game Center is only available on iOS"));

    public void SignOut()
    {
        // Marks the state as known even if nothing was read yet. Otherwise the next CurrentUser
        // could load the old user back from disk when the save below fails.
        loaded = true;
        user = null;
        SaveSession(new FirebaseSandboxSession());
    }

    /// <summary>A stable uid for one provider's subject: the same player always gets the same user.</summary>
    public static string StableUid(string provider, string subject)
    {
        // The line break keeps the two parts distinct: "ab" with "c" and "a" with "bc" would
        // otherwise hash the same text. Altering this input or the hash would change the uid of
        // each returning player.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + subject));
        return SandboxJwt.Encode(digest)[..UidLength];
    }

    /// <summary>
    /// Runs a sign-in as a delayed answer and returns its task. The mode is read when the answer
    /// runs, not when the sign-in was requested.
    /// </summary>
    private Task<FirebaseUser> Answer(Func<FirebaseUser> signIn)
    {
        var done = new TaskCompletionSource<FirebaseUser>();
        answers.Send(() =>
        {
            // Fail and Cancel finish the task and leave the current user and the saved session
            // untouched; an awaiting caller sees an exception in both cases. Interactive has no
            // case and signs in directly, without a sheet.
            switch (settings.behaviour.mode)
            {
                case SandboxMode.Fail:
                    done.SetException(new FirebaseException(17999, settings.behaviour.failureMessage));
                    return;
                case SandboxMode.Cancel:
                    done.SetCanceled();
                    return;
            }
            var signedIn = signIn();
            // The task is completed last because its continuations may run inside SetResult, and
            // they must already find the new user in CurrentUser.
            loaded = true;
            user = signedIn;
            SaveSession(FirebaseSandboxSession.From(signedIn));
            done.SetResult(signedIn);
        });
        return done.Task;
    }

    // The provider's token is not verified here; a JWT's subject and name are read, any other
    // token (a server auth code) is its own subject. The uid is a digest, so the token itself is
    // never kept.
    private static (string Subject, string Name) Subject(string token)
    {
        var parts = token.Split('.');
        if (parts.Length == 3)
        {
            try
            {
                // JWT segments are base64url without padding, while Convert needs the standard
                // alphabet and a length divisible by four. A segment of 22 characters gets two
                // "=", one of 23 gets one, and one of 24 gets none, thanks to the outer % 4.
                var payload = parts[1].Replace('-', '+').Replace('_', '/');
                payload += new string('=', (4 - payload.Length % 4) % 4);
                using var claims = JsonDocument.Parse(Convert.FromBase64String(payload));
                // The kind is checked first because TryGetProperty throws on a root that is not an
                // object, and the catch below does not cover that exception.
                if (claims.RootElement.ValueKind == JsonValueKind.Object
                    && claims.RootElement.TryGetProperty("sub", out var sub) && sub.ValueKind == JsonValueKind.String)
                {
                    var name = claims.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                    return (sub.GetString()!, name);
                }
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
            }
        }
        // Also reached by three-part tokens whose payload does not decode, does not parse or has
        // no string "sub"; the whole token then serves as the subject, with no name.
        return (token, "");
    }

    /// <summary>
    /// Turns the stored record into a user, or null when there is none to restore. Read errors and
    /// incomplete records are logged and treated as signed out, so they do not stop the app.
    /// </summary>
    private static FirebaseUser? LoadSession()
    {
        FirebaseSandboxSession? session;
        try
        {
            session = PersistentStorage.Load<FirebaseSandboxSession>(FirebaseSandboxSession.fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Sandbox] Firebase: the saved user could not be read, starting without one: " + e.Message);
            return null;
        }
        // A sign-out keeps an empty uid.
        if (session is null || session.uid == "") return null;
        // A hand-edited or damaged record may parse with members null.
        if (session.uid is null || session.displayName is null || session.providerId is null)
        {
            Log.Error("[Sandbox] Firebase: the saved user in " + StoredPath + " is incomplete, starting without one");
            return null;
        }
        return session.ToUser();
    }

    private static string StoredPath => Path.Combine(PersistentStorage.dataPath, FirebaseSandboxSession.fileName + PersistentStorage.extension);

    /// <summary>
    /// A failed write is logged and swallowed: the sign-in or sign-out still holds in memory for
    /// this run, but the next run may not see it.
    /// </summary>
    private static void SaveSession(FirebaseSandboxSession session)
    {
        try
        {
            PersistentStorage.Save(session, FirebaseSandboxSession.fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Sandbox] Firebase: the signed-in user could not be saved: " + e.Message);
        }
    }
}
