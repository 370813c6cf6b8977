/*
 * Maps a PlayerRecord to non-null fields, each with an explicit resolver under its snake case
 * name. The empty country of a newly created player satisfies the non-null type, whereas a null
 * would become a GraphQL error.
 */
using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

/// <summary>The player record; its field names are the client's selection.</summary>
public sealed class UserInfoType : ObjectGraphType<PlayerRecord>
{
    public UserInfoType()
    {
        Name = "UserInfo";
        Field<NonNullGraphType<StringGraphType>, string>("device_token").Resolve(context => context.Source.device_token);
        Field<NonNullGraphType<StringGraphType>, string>("username").Resolve(context => context.Source.username);
        Field<NonNullGraphType<StringGraphType>, string>("country").Resolve(context => context.Source.country);
        Field<NonNullGraphType<IntGraphType>, int>("reg_platform").Resolve(context => context.Source.reg_platform);
        Field<NonNullGraphType<IntGraphType>, int>("id_user").Resolve(context => context.Source.id_user);
    }
}
