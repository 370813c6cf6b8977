using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LogFloodBench;

/// <summary>
/// A page on a loopback port with one function, <c>flood(count, size)</c>: it posts
/// <c>count</c> messages of about <c>size</c> characters through the shell bridge, in bursts so
/// the page itself stays responsive. Each message carries a password member, as a hostile or
/// careless page would.
/// </summary>
internal sealed class FloodPage : IAsyncDisposable
{
    private const string Html = """
        <!doctype html><body style='margin:0;background:#204060'><h1 style='color:white;font:32px sans-serif;padding:32px'>Flood</h1>
        <script>
        function flood(count, size) {
          const pad = 'x'.repeat(size);
          let i = 0;
          function burst() {
            const end = Math.min(count, i + 250);
            for (; i < end; i++) ShellBridge.postMessage(JSON.stringify({ event: 'flood', seq: i, password: 'hunter2', pad: pad }));
            if (i < count) setTimeout(burst, 0);
          }
          burst();
        }
        </script></body>
        """;

    private readonly WebApplication app;

    private FloodPage(WebApplication app, string origin)
    {
        this.app = app;
        Origin = origin;
    }

    public string Origin { get; }

    public static async Task<FloodPage> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            return context.Response.WriteAsync(Html);
        });
        await app.StartAsync().ConfigureAwait(false);
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new FloodPage(app, origin);
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync().ConfigureAwait(false);
}
