namespace Modules.GraphQL;

/// <summary>One frame of a backend error's stack trace.</summary>
public sealed class Trace
{
    public string? file { get; set; }

    public int? line { get; set; }

    public string? function { get; set; }

    public string? call { get; set; }
}
