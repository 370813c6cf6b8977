namespace Modules;

/// <summary>
/// The SDK's data processing options: the option names and, when given, the country and state
/// they apply to (0 and 0 let the SDK locate the user).
/// </summary>
public sealed record FacebookDataProcessingOptions(IReadOnlyList<string> Options, int? Country, int? State)
{
    /// <summary>Limited data use, located by the SDK.</summary>
    public static FacebookDataProcessingOptions LimitedDataUse { get; } = new(["LDU"], 0, 0);

    public static FacebookDataProcessingOptions None { get; } = new([], null, null);

    public bool Equals(FacebookDataProcessingOptions? other) =>
        other is not null && Options.SequenceEqual(other.Options) && Country == other.Country && State == other.State;

    public override int GetHashCode() => HashCode.Combine(Options.Count, Country, State);
}
