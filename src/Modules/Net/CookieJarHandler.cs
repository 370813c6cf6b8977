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
    public CookieJarHandler(CookieJar jar, HttpMessageHandler inner)
        : base(inner)
    {
        Jar = jar;
    }

    public CookieJar Jar { get; }

    /// <summary>The shell's HTTP transport with the cookies of <paramref name="jar"/>.</summary>
    public static CookieJarHandler Create(CookieJar jar) => new(jar, Transport());

    /// <summary>The socket transport under the cookie handler: loopback names resolved, no cookie
    /// handling of its own, cookie headers in UTF-8.</summary>
    public static SocketsHttpHandler Transport()
    {
        var transport = LoopbackAliasHandler.Create();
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
        if (request.RequestUri is { IsAbsoluteUri: true } url)
        {
            var header = Jar.GetCookieHeader(url);
            if (header.Length > 0)
            {
                request.Headers.Remove("Cookie");
                request.Headers.TryAddWithoutValidation("Cookie", header);
            }
        }

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var answered = response.RequestMessage?.RequestUri ?? request.RequestUri;
        if (answered is { IsAbsoluteUri: true } && response.Headers.TryGetValues("Set-Cookie", out var setCookies))
        {
            foreach (var setCookie in setCookies)
            {
                try
                {
                    Jar.SetCookie(answered, setCookie);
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
