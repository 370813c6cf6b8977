namespace StandIn.Hosting;

/// <summary>The two loopback origins the stand-in serves: the game's web pages and its backend.</summary>
public enum Origin
{
    Web,
    Backend,
}
