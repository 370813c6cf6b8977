using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

/// <summary>The { result } wrapper of every mutation answer.</summary>
public sealed class ResultType : ObjectGraphType<bool>
{
    public ResultType()
    {
        Name = "Result";
        Field<NonNullGraphType<BooleanGraphType>, bool>("result").Resolve(context => context.Source);
    }
}
