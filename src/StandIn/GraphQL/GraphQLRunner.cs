using GraphQL;
using GraphQL.SystemTextJson;
using GraphQL.Transport;
using StandIn.GraphQL.Schema;

namespace StandIn.GraphQL;

/// <summary>Parses, validates and executes operations against the stand-in schema.</summary>
public sealed class GraphQLRunner : IDisposable
{
    private readonly StandInSchema schema = new();
    private readonly DocumentExecuter executer = new();

    public GraphQLSerializer Serializer { get; } = new();

    public Task<ExecutionResult> Run(GraphQLRequest request, IServiceProvider services, CancellationToken cancellationToken) =>
        executer.ExecuteAsync(options =>
        {
            options.Schema = schema;
            options.Query = request.Query;
            options.OperationName = request.OperationName;
            options.Variables = request.Variables;
            options.RequestServices = services;
            options.CancellationToken = cancellationToken;
        });

    public void Dispose() => schema.Dispose();
}
