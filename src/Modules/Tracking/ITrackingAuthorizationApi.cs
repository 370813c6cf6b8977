namespace Modules.Tracking;

/// <summary>The system's tracking authorisation, as an iOS-style platform offers it. Where the
/// platform has none (Android, the desktop) nothing is connected and the app is authorised.</summary>
public interface ITrackingAuthorizationApi
{
    AppTrackingTransparency.AuthorizationStatus status { get; }

    /// <summary>Shows the system's request with <paramref name="usageDescription"/> as its text;
    /// <paramref name="done"/> runs on the main thread once the user has answered.</summary>
    void RequestAuthorization(string usageDescription, Action done);
}
