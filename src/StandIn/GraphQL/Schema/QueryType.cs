/*
 * Declares the "authentication" query, which logs a player in and, despite being a query, may
 * create or rename the stored record. The resolver first checks the token argument, then the
 * caller's Firebase ID token, and only then calls the store, so a refused request writes nothing.
 */
using GraphQL;
using GraphQL.Types;
using StandIn.GraphQL.Auth;

namespace StandIn.GraphQL.Schema;

public sealed class QueryType : ObjectGraphType
{
    public QueryType()
    {
        Name = "Query";
        // The field is nullable, so an ExecutionError thrown below shows up as a null
        // "authentication" beside an entry in "errors".
        Field<AuthenticationType, PlayerRecord>("authentication")
            .Argument<NonNullGraphType<StringGraphType>>("device_token")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Resolve(context =>
            {
                var deviceToken = context.GetArgument<string>("device_token");
                // The non-null type keeps out only null; "" and blanks have to be caught here.
                if (string.IsNullOrWhiteSpace(deviceToken)) throw new ExecutionError("device_token must not be empty");
                CheckFirebaseUser(context, deviceToken);
                return context.Store().Authenticate(deviceToken, context.GetArgument<string>("username"));
            });
    }

    // The device token names a Firebase user; only a valid ID token of that very user may ask
    // for (or create) its record.
    private static void CheckFirebaseUser(IResolveFieldContext context, string deviceToken)
    {
        var verifier = context.RequestServices!.GetRequiredService<FirebaseTokenVerifier>();
        var token = (context.UserContext as GraphQLCaller)?.BearerToken;
        var uid = verifier.Verify(token, out var reason);
        if (uid is null) throw new ExecutionError("Firebase ID token refused: " + reason);
        // Ordinal comparison keeps ids apart that differ only in case, such as "abc" and "ABC".
        if (!string.Equals(uid, deviceToken, StringComparison.Ordinal))
            throw new ExecutionError("Firebase ID token refused: it belongs to another user than device_token");
    }
}
