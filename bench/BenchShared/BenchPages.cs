/*
 * Serves small HTML pages from a Kestrel server inside the calling process: two repaint on each
 * animation frame, and a static one answers every other path. StartAsync is the only way to get an
 * instance: it routes all requests to Serve, starts listening and then reads the bound address
 * into Origin. Callers append a path to Origin and dispose the instance when they are done with
 * the server.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BenchShared;

/// <summary>The pages the measurements use, on a loopback port.</summary>
public sealed class BenchPages : IAsyncDisposable
{
    private readonly WebApplication app;

    private BenchPages(WebApplication app, string origin)
    {
        this.app = app;
        Origin = origin;
    }

    public string Origin { get; }

    public static async Task<BenchPages> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so a port already in use cannot clash with it.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(Serve);
        await app.StartAsync();
        // The chosen port is known only once the server has started, so this must follow
        // StartAsync. The trailing slash goes so that Origin plus "/animate" has just one.
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new BenchPages(app, origin);
    }

    /// <summary>
    /// Only the path selects the page; method and query are ignored, and an unknown path gets the
    /// static page instead of a 404.
    /// </summary>
    private static Task Serve(HttpContext context)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        // The hue moves 7 degrees a frame and wraps at 360, so frame 52 gives 364 % 360 = 4 and
        // neighbouring frames differ in colour.
        var body = context.Request.Path.Value switch
        {
            "/animate" =>
                "<body style='margin:0'><div id=d style='width:540px;height:960px'></div><script>" +
                "let n = 0; function step() { n++; document.getElementById('d').style.background = 'hsl(' + (n * 7 % 360) + ',80%,50%)'; requestAnimationFrame(step); } requestAnimationFrame(step);" +
                "</script></body>",
            // Animates behind a marker square that scripts recolour; records when each mouse press reaches the page.
            "/window" =>
                "<body style='margin:0;overflow:hidden'><div id=bg style='position:fixed;inset:0'></div>" +
                "<div id=marker style='position:fixed;left:0;top:0;width:160px;height:160px;background:#ff0000'></div><script>" +
                "window.pressTimes = []; addEventListener('mousedown', () => pressTimes.push(performance.timeOrigin + performance.now()));" +
                "let n = 0; function step() { n++; document.getElementById('bg').style.background = 'hsl(' + (n * 7 % 360) + ',80%,50%)'; requestAnimationFrame(step); } requestAnimationFrame(step);" +
                "</script></body>",
            _ => "<body style='margin:0;background:#208040'><h1 style='color:white;font:40px sans-serif;padding:40px'>Static page</h1></body>",
        };
        return context.Response.WriteAsync("<!doctype html>" + body);
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
