using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

/// <summary>
/// The answer of "authentication". The client reads the first member inside the field, so the
/// player record sits one level down, under "user".
/// </summary>
public sealed class AuthenticationType : ObjectGraphType<PlayerRecord>
{
    public AuthenticationType()
    {
        Name = "Authentication";
        Field<NonNullGraphType<UserInfoType>, PlayerRecord>("user").Resolve(context => context.Source);
    }
}
