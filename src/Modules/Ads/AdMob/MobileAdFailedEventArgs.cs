namespace Modules.Ads.AdMob;

/// <summary>Why the SDK could not load an ad.</summary>
public sealed class MobileAdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
