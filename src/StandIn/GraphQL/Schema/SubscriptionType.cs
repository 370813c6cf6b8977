using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

public sealed class SubscriptionType : ObjectGraphType
{
    public SubscriptionType()
    {
        Name = "Subscription";
        Field<NonNullGraphType<UserEventType>, UserEvent>("userEvents")
            .Argument<NonNullGraphType<IntGraphType>>("id_user")
            .ResolveStream(context => context.RequestServices!.GetRequiredService<UserEventHub>()
                .For(context.SignedInPlayer()));
    }
}
