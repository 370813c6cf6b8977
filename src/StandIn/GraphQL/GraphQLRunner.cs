using GraphQL;
using GraphQL.SystemTextJson;
using GraphQL.Transport;
using GraphQL.Validation;
using GraphQL.Validation.Complexity;
using GraphQL.Validation.Rules.Custom;
using GraphQLParser;
using GraphQLParser.AST;
using StandIn.GraphQL.Auth;
using StandIn.GraphQL.Schema;

namespace StandIn.GraphQL;

/// <summary>Parses, validates and executes operations against the stand-in schema, within bounds:
/// the shell's operations are a field or two a few levels deep, and some of the library's checks
/// grow with the square of the field count, so a document of thousands of aliases is refused
/// before any of them run.</summary>
public sealed class GraphQLRunner : IDisposable
{
    /// <summary>Longest document text read.</summary>
    public const int MaxDocumentLength = 8 * 1024;

    /// <summary>Most fields (aliases included, each spread counted where it is written) in a document.</summary>
    public const int MaxFields = 100;

    /// <summary>Deepest nesting of selections.</summary>
    public const int MaxDepth = 8;

    private static readonly ParserOptions parsing = new() { Ignore = IgnoreOptions.All, MaxDepth = 64 };

    private readonly StandInSchema schema = new();
    private readonly DocumentExecuter executer = new();
    private readonly IValidationRule[] rules =
    [
        .. DocumentValidator.CoreRules,
        new ComplexityValidationRule(new ComplexityOptions { MaxDepth = MaxDepth, MaxComplexity = 200 }),
    ];

    public GraphQLSerializer Serializer { get; } = new();

    public Task<ExecutionResult> Run(GraphQLRequest request, IServiceProvider services, CancellationToken cancellationToken,
        GraphQLCaller? caller = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Refusal(request.Query ?? "") is { } refusal)
            return Task.FromResult(new ExecutionResult { Errors = [new ExecutionError(refusal) { Code = "DOCUMENT_TOO_LARGE" }] });
        return executer.ExecuteAsync(options =>
        {
            options.UserContext = caller ?? new GraphQLCaller(null);
            options.Schema = schema;
            options.Query = request.Query;
            options.OperationName = request.OperationName;
            options.Variables = request.Variables;
            options.RequestServices = services;
            options.CancellationToken = cancellationToken;
            options.ValidationRules = rules;
        });
    }

    public void Dispose() => schema.Dispose();

    /// <summary>Why the document is too big to look at, or null. Parsing is linear; a document the
    /// parser refuses is left to the executer, which reports the syntax error as usual.</summary>
    internal static string? Refusal(string query)
    {
        if (query.Length > MaxDocumentLength) return $"The document is longer than {MaxDocumentLength} characters";
        GraphQLDocument document;
        try
        {
            document = Parser.Parse(query, parsing);
        }
        catch (Exception e) when (e is GraphQLParser.Exceptions.GraphQLSyntaxErrorException or GraphQLParser.Exceptions.GraphQLMaxDepthExceededException)
        {
            return null;
        }
        var fields = 0;
        var deepest = 0;
        foreach (var definition in document.Definitions)
        {
            if (definition is IHasSelectionSetNode { SelectionSet: { } set }) Count(set, 1, ref fields, ref deepest);
        }
        if (fields > MaxFields) return $"The document has more than {MaxFields} fields";
        if (deepest > MaxDepth) return $"The document nests selections deeper than {MaxDepth}";
        return null;
    }

    private static void Count(GraphQLSelectionSet set, int depth, ref int fields, ref int deepest)
    {
        deepest = Math.Max(deepest, depth);
        foreach (var selection in set.Selections)
        {
            fields++;
            if (fields > MaxFields || deepest > MaxDepth) return;
            if (selection is IHasSelectionSetNode { SelectionSet: { } inner }) Count(inner, depth + 1, ref fields, ref deepest);
        }
    }
}
