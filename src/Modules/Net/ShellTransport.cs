namespace Modules.Net;

/// <summary>
/// The shell's one way onto the network. REST calls, GraphQL requests and the GraphQL
/// subscription socket all go through the same socket transport (names such as
/// "korvali.localhost" reach the loopback address, cookie headers travel as UTF-8, the platform's
/// own cookie handling is off) and carry the cookies of the same jar.
/// </summary>
public static class ShellTransport
{
    private static readonly CookieJar processJar = new();
    private static readonly Lazy<HttpMessageInvoker> webSockets = new(() => new HttpMessageInvoker(Create(), disposeHandler: true));

    /// <summary>The jar whose cookies the shared transport carries, asked at every request. The
    /// app points it at the game page's jar; until then the process has a jar of its own.</summary>
    public static Func<CookieJar> cookies { get; set; } = () => processJar;

    /// <summary>A handler over the shared transport with the cookies of <see cref="cookies"/>.</summary>
    public static HttpMessageHandler Create(bool followRedirects = false) =>
        new CookieJarHandler(() => cookies(), CookieJarHandler.Transport(followRedirects));

    /// <summary>A handler over the shared transport with the cookies of one given jar.</summary>
    public static HttpMessageHandler Create(CookieJar jar) => CookieJarHandler.Create(jar);

    /// <summary>What client WebSockets connect through, so the upgrade request takes the same way
    /// as every other request.</summary>
    public static HttpMessageInvoker webSocketInvoker => webSockets.Value;
}
