using StandIn.Rest.Storage;

namespace StandIn.Rest.Auth;

/// <summary>The caller of a request, proven by its bearer token (or, on the web origin, its
/// session cookie).</summary>
public sealed record SignedInUser(ActiveSession Session, UserRecord User)
{
    private const string ItemKey = "StandIn.Rest.User";

    public static SignedInUser Of(HttpContext context) =>
        context.Items[ItemKey] as SignedInUser ?? throw new InvalidOperationException("The endpoint does not require a user.");

    public static SignedInUser? Find(HttpContext context) => context.Items[ItemKey] as SignedInUser;

    internal void AttachTo(HttpContext context) => context.Items[ItemKey] = this;
}
