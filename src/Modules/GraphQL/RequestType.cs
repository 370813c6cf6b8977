namespace Modules.GraphQL;

/// <summary>The operation kind; its name is the keyword written into the operation text.</summary>
public enum RequestType
{
    query = 0,
    mutation = 1,
    subscription = 2,
}
