namespace App.Ads;

/// <summary>Where an on-demand load of a rewarded ad stands.</summary>
public enum LoadTrackingResult
{
    Loading = 0,
    LoadSucceeded = 1,
    LoadFailed = 2,
}
