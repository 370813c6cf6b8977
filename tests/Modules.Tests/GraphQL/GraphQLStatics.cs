namespace Modules.Tests.GraphQL;

/// <summary>
/// Tests that touch the module's process-wide state (settings, shared client, the socket and its
/// callbacks) run one after the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GraphQLStatics
{
    public const string Name = "GraphQL process-wide state";
}
