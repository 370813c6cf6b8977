namespace Modules.GraphQL;

/// <summary>A GraphQL answer that carries errors or no data.</summary>
public sealed class GraphQLException : Exception
{
    public GraphQLException()
    {
    }

    public GraphQLException(string message)
        : base(message)
    {
    }

    public GraphQLException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
