namespace Modules;

/// <summary>The platform's answer to an advertising-id request; <paramref name="errorMsg"/> is empty on success.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string errorMsg);
