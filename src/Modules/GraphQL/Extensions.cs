namespace Modules.GraphQL;

/// <summary>The "extensions" member of a GraphQL error.</summary>
public sealed class Extensions
{
    public string? category { get; set; }
}
