namespace Modules.Firebase;

/// <summary>Firebase Dynamic Links as <see cref="DynamicLinksService"/> uses it.</summary>
public interface IDynamicLinksApi
{
    /// <summary>Raised for every link the app was opened with or received while running.</summary>
    event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived;
}
