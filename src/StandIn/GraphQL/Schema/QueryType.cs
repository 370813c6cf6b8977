using GraphQL;
using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

public sealed class QueryType : ObjectGraphType
{
    public QueryType()
    {
        Name = "Query";
        Field<AuthenticationType, PlayerRecord>("authentication")
            .Argument<NonNullGraphType<StringGraphType>>("device_token")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Resolve(context =>
            {
                var deviceToken = context.GetArgument<string>("device_token");
                if (string.IsNullOrWhiteSpace(deviceToken)) throw new ExecutionError("device_token must not be empty");
                return context.Store().Authenticate(deviceToken, context.GetArgument<string>("username"));
            });
    }
}
