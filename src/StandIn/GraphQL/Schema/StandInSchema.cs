namespace StandIn.GraphQL.Schema;

/// <summary>The GraphQL backend the module library talks to: player login, purchases, push, live user events.</summary>
public sealed class StandInSchema : global::GraphQL.Types.Schema
{
    public StandInSchema()
    {
        Query = new QueryType();
        Mutation = new MutationType();
        Subscription = new SubscriptionType();
    }
}
