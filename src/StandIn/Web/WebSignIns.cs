namespace StandIn.Web;

/// <summary>Asks each way of signing in, in order; the first that knows the token decides.</summary>
public sealed class WebSignIns(params IWebSignIn[] ways) : IWebSignIn
{
    public WebPlayer? Find(string accessToken)
    {
        foreach (var way in ways)
        {
            if (way.Find(accessToken) is { } player) return player;
        }
        return null;
    }
}
