/*
 * Exposes a UserEvent to subscribers through one explicit resolver per field; since the fields are
 * non-null, a null member would surface as a GraphQL error.
 */
using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

public sealed class UserEventType : ObjectGraphType<UserEvent>
{
    public UserEventType()
    {
        Name = "UserEvent";
        Field<NonNullGraphType<IntGraphType>, int>("id_user").Resolve(context => context.Source.id_user);
        Field<NonNullGraphType<StringGraphType>, string>("kind").Resolve(context => context.Source.kind);
        Field<NonNullGraphType<StringGraphType>, string>("data").Resolve(context => context.Source.data);
        Field<NonNullGraphType<StringGraphType>, string>("created_at").Resolve(context => context.Source.created_at);
    }
}
