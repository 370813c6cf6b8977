namespace Modules.Firebase;

/// <summary>
/// The Firebase SDK's app start as <see cref="FirebaseService"/> uses it. The check may complete
/// on any thread; the service moves the result to the main thread.
/// </summary>
public interface IFirebaseAppApi
{
    /// <summary>Checks the SDK's dependencies, fixing what it can, and reports what is left.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default Authentication instance; only used after an <see cref="DependencyStatus.Available"/> check.</summary>
    IFirebaseAuthApi DefaultAuth { get; }
}
