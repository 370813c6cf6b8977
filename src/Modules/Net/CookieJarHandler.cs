using System.Text;
using Engine.Logging;
using Engine.Net;

namespace Modules.Net;

/// <summary>
/// Carries the cookies of a <see cref="CookieJar"/> on HTTP requests: it attaches the jar's Cookie
/// header to every request and stores every Set-Cookie of the answers. The transport under it must
/// not handle cookies itself (UseCookies off) and should send the Cookie header as UTF-8
/// (<see cref="HeaderEncoding"/>), so that a value with non-ASCII letters goes out unchanged.
/// </summary>
public sealed class CookieJarHandler : DelegatingHandler
{
    private readonly Func<CookieJar> jar;

    public CookieJarHandler(CookieJar jar, HttpMessageHandler inner)
        : base(inner)
    {
        ArgumentNullException.ThrowIfNull(jar);
        this.jar = () => jar;
    }

    /// <summary>A handler that asks <paramref name="jar"/> for the jar at every request, for a jar
    /// that is replaced while the handler lives (the page's jar is new after its cookies are cleared).</summary>
    public CookieJarHandler(Func<CookieJar> jar, HttpMessageHandler inner)
        : base(inner)
    {
        this.jar = jar ?? throw new ArgumentNullException(nameof(jar));
    }

    public CookieJar Jar => jar();

    /// <summary>The shell's HTTP transport with the cookies of <paramref name="jar"/>.</summary>
    public static CookieJarHandler Create(CookieJar jar) => new(jar, Transport());

    /// <summary>The socket transport under the cookie handler: loopback names resolved, no cookie
    /// handling of its own, cookie headers in UTF-8. <paramref name="followRedirects"/> lets the
    /// socket layer follow redirects itself (cookies set on the way are then not stored).</summary>
    public static SocketsHttpHandler Transport(bool followRedirects = false)
    {
        var transport = LoopbackAliasHandler.Create();
        transport.AllowAutoRedirect = followRedirects;
        transport.RequestHeaderEncodingSelector = HeaderEncoding;
        transport.ResponseHeaderEncodingSelector = HeaderEncoding;
        return transport;
    }

    /// <summary>A header encoding selector for the transport: UTF-8 for the cookie headers, the
    /// default (ASCII) for every other header.</summary>
    public static Encoding? HeaderEncoding(string headerName, HttpRequestMessage? request) =>
        IsCookieHeader(headerName) ? Encoding.UTF8 : null;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var jar = Jar;
        if (request.RequestUri is { IsAbsoluteUri: true } url)
        {
            var header = jar.GetCookieHeader(url);
            if (header.Length > 0)
            {
                request.Headers.Remove("Cookie");
                request.Headers.TryAddWithoutValidation("Cookie", header);
            }
        }

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var answered = response.RequestMessage?.RequestUri ?? request.RequestUri;
        // The values as they came (Set-Cookie has no parser of its own); asking this way costs
        // nothing when the answer sets no cookie.
        if (answered is { IsAbsoluteUri: true } && response.Headers.NonValidated.TryGetValues("Set-Cookie", out var setCookies))
        {
            foreach (var setCookie in setCookies)
            {
                try
                {
                    jar.SetCookie(answered, setCookie);
                }
                catch (CookieRefusedException e)
                {
                    // The message names the cookie and the cause, never the value.
                    Log.Warning("A cookie from " + answered.GetLeftPart(UriPartial.Authority) + " was not stored: " + e.Message);
                }
            }
        }
        return response;
    }

    private static bool IsCookieHeader(string name) =>
        name.Equals("Cookie", StringComparison.OrdinalIgnoreCase) || name.Equals("Set-Cookie", StringComparison.OrdinalIgnoreCase);
}
