/*
 * Runs GraphQL requests against one schema instance that lives as long as the runner and is
 * disposed with it. Each call of Run fills the options of a shared executer, including the service
 * provider from which resolvers fetch the store, the event hub and the verifier.
 */
using GraphQL;
using GraphQL.SystemTextJson;
using GraphQL.Transport;
using StandIn.GraphQL.Auth;
using StandIn.GraphQL.Schema;

namespace StandIn.GraphQL;

/// <summary>Parses, validates and executes operations against the stand-in schema.</summary>
public sealed class GraphQLRunner : IDisposable
{
    private readonly StandInSchema schema = new();
    private readonly DocumentExecuter executer = new();

    public GraphQLSerializer Serializer { get; } = new();

    public Task<ExecutionResult> Run(GraphQLRequest request, IServiceProvider services, CancellationToken cancellationToken,
        GraphQLCaller? caller = null) =>
        executer.ExecuteAsync(options =>
        {
            // Without a caller the context is still a GraphQLCaller, built from null, so resolvers
            // that cast to that type find an object.
            options.UserContext = caller ?? new GraphQLCaller(null);
            options.Schema = schema;
            options.Query = request.Query;
            options.OperationName = request.OperationName;
            options.Variables = request.Variables;
            options.RequestServices = services;
            options.CancellationToken = cancellationToken;
        });

    public void Dispose() => schema.Dispose();
}
