using GraphQL;
using StandIn.GraphQL.Auth;

namespace StandIn.GraphQL.Schema;

internal static class ResolveContextExtensions
{
    public static GraphQLStore Store(this IResolveFieldContext context) =>
        context.RequestServices!.GetRequiredService<GraphQLStore>();

    /// <summary>The "id_user" argument, once the caller is proven to be that player: the bearer
    /// token is a REST session of the very player named, as on the REST routes. A field that
    /// acts for a player never takes the player's word for who it is.</summary>
    public static int SignedInPlayer(this IResolveFieldContext context)
    {
        var idUser = context.GetArgument<int>("id_user");
        var user = (context.UserContext as GraphQLCaller)?.User;
        if (user is null) throw new ExecutionError("Not signed in: send the player's access token as the bearer token") { Code = "UNAUTHENTICATED" };
        if (user.User.Id != idUser) throw new ExecutionError("Signed in as another player than id_user") { Code = "FORBIDDEN" };
        return idUser;
    }
}
