namespace Modules.Firebase.Messaging;

/// <summary>Where the push service finds the messaging SDK. The app sets it at start (the sandbox
/// stand-in); tests set a double. Left unset, the push service's start fails with an error that
/// says so.</summary>
public static class FirebaseMessaging
{
    public static IFirebaseMessagingApi? api { get; set; }
}
