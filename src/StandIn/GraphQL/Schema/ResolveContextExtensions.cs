/*
 * Fetches the store from the request's services and throws when none is registered.
 */
using GraphQL;

namespace StandIn.GraphQL.Schema;

internal static class ResolveContextExtensions
{
    public static GraphQLStore Store(this IResolveFieldContext context) =>
        context.RequestServices!.GetRequiredService<GraphQLStore>();
}
