/*
 * Holds the signed-in user as a flat record, converted from and back to a FirebaseUser.
 */
using Modules;
using Modules.Firebase;

namespace Sandbox.Firebase;

/// <summary>The stand-in's signed-in user as it is kept on disk between runs.</summary>
[StoredRecord("firebase-sandbox-session")]
public sealed class FirebaseSandboxSession
{
    public const string fileName = "FirebaseSandboxSession";

    public string uid = "";

    public string displayName = "";

    public bool isAnonymous;

    public string providerId = "";

    /// <summary>
    /// Mirrors From: a field added to the record must be copied in both methods, or it is lost
    /// between runs.
    /// </summary>
    public FirebaseUser ToUser() => new() { UserId = uid, DisplayName = displayName, IsAnonymous = isAnonymous, ProviderId = providerId };

    public static FirebaseSandboxSession From(FirebaseUser user) => new()
    {
        uid = user.UserId, displayName = user.DisplayName, isAnonymous = user.IsAnonymous, providerId = user.ProviderId,
    };
}
