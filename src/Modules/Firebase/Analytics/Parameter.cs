namespace Modules.Firebase.Analytics;

/// <summary>One named string parameter of an analytics event.</summary>
public sealed record Parameter(string name, string value);
