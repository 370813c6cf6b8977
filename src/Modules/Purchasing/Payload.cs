namespace Modules.Purchasing;

/// <summary>The two parts of a Google Play receipt payload: the purchase data as JSON text and
/// the store's signature over it. The validators forward the payload unparsed.</summary>
public readonly record struct Payload(string json, string signature);
