/*
 * Serves a small Kestrel site in the test process, so that a real browser can load pages whose
 * content and headers are known exactly. InitializeAsync starts the listeners and then reads back
 * the addresses that the system assigned; tests build their page URLs from those. Requests all end
 * in Serve, which works out from the local address and port which origin was asked, handles the
 * paths the origins share, and then picks a page by path. Pages report to the test through
 * ShellBridge.postMessage, while Requests shows what reached the game's origin.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace WebView.Tests.Support;

/// <summary>
/// Pages for the browser tests on two loopback ports: the game's origin and a foreign one (for
/// the foreign iframe). Started once for all browser tests.
/// </summary>
public sealed class TestPages : IAsyncLifetime
{
    private static readonly IPAddress ForeignAddress = IPAddress.Parse("127.0.0.2");
    /// <summary>
    /// Stays null until InitializeAsync has built the server, so DisposeAsync has nothing to stop
    /// if the start failed before that.
    /// </summary>
    private WebApplication? app;

    public string Game { get; private set; } = "";

    /// <summary>The path of every request the game's origin served, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Another host: another site (its frames run in a process of their own).</summary>
    public string Foreign { get; private set; } = "";

    /// <summary>The game's host on another port: the same site but another origin.</summary>
    public string SameSiteOther { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, so parallel runs on one machine do not
            // collide. Two listeners on the same address give two origins that differ in port
            // alone.
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0);
            // Another loopback address: another host, so another site with cookies of its own.
            k.Listen(ForeignAddress, 0);
        });
        app = builder.Build();
        app.Run(Serve);
        await app.StartAsync();
        // The real ports exist only once StartAsync has bound them, so this must come after it.
        // The trailing slash goes because callers append paths that begin with one.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => a.TrimEnd('/')).ToList();
        var local = addresses.Where(a => a.Contains("127.0.0.1", StringComparison.Ordinal)).ToList();
        // Which of the two loopback ports becomes the game's makes no difference, as Serve
        // compares against SameSiteOther rather than a fixed port.
        Game = local[0];
        SameSiteOther = local[1];
        Foreign = addresses.Single(a => a.Contains("127.0.0.2", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
    }

    private Task Serve(HttpContext context)
    {
        // A request is foreign by its address or by its port. The colon in the suffix makes the
        // whole port match: ":5180" does not match an address ending in ":15180".
        var foreign = ForeignAddress.Equals(context.Connection.LocalIpAddress) || SameSiteOther.EndsWith(":" + context.Connection.LocalPort, StringComparison.Ordinal);
        var path = context.Request.Path.Value ?? "/";
        // Browsers ask for this on their own; answering before the Enqueue below keeps it out of
        // Requests.
        if (path == "/favicon.ico")
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        }
        // "/status/503" answers with code 503 and a grey page that names it. This also returns
        // before the Enqueue, on whichever origin was asked, and a tail that is not a number falls
        // through to the later pages.
        if (path.StartsWith("/status/", StringComparison.Ordinal) && int.TryParse(path["/status/".Length..], out var status))
        {
            context.Response.StatusCode = status;
            return Html(context, $"<body style='background:#888'>status {status}</body>");
        }
        // Recorded before the branches below, so a redirected sign-in leaves two entries: the
        // "/sign-in/" path and then "/signed-in".
        if (!foreign) Requests.Enqueue(path);
        if (path.StartsWith("/sign-in/", StringComparison.Ordinal))
        {
            // A sign-in address that sends the page on, as the game's does.
            context.Response.Redirect("/signed-in");
            return Task.CompletedTask;
        }
        // Stays at its address and reports it with the length of the session history, so a test
        // can tell whether the navigation added an entry.
        if (path.StartsWith("/stay-in/", StringComparison.Ordinal))
            return Html(context, "<body><script>ShellBridge.postMessage('at:' + location.href + ' back:' + history.length);</script></body>");
        if (foreign)
        {
            // The guard on window.ShellBridge lets the script run quietly in a frame without the
            // bridge; a message arrives only if the frame was given one.
            return path switch
            {
                "/iframe-post" => Html(context, "<body style='background:#00f'><script>window.ShellBridge && ShellBridge.postMessage('from the foreign iframe');</script></body>"),
                _ => Html(context, "<body>foreign " + WebUtility.HtmlEncode(path) + "</body>"),
            };
        }
        if (path.StartsWith("/cached/", StringComparison.Ordinal))
        {
            // A script the browser may keep for an hour: a second load takes it from its cache.
            context.Response.ContentType = "text/javascript";
            // Since the path was queued above, a load served from the browser's cache shows up as
            // the absence of a second "/cached/" entry in Requests.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return context.Response.WriteAsync("window.cachedScriptRan = true;");
        }
        switch (path)
        {
            case "/echo-agent":
                context.Response.ContentType = "text/plain";
                context.Response.Headers.CacheControl = "no-store";
                // Sends back the User-Agent header as plain text, so the page's text is the agent
                // the browser really sent.
                return context.Response.WriteAsync(context.Request.Headers.UserAgent.ToString());
            case "/pointer":
                // Rows of 100 CSS pixels, each with something else under the pointer.
                const string row = "position:absolute;left:0;width:540px;height:100px;margin:0;";
                // The rows cover a link, text, an input, a move cursor with a title, an image
                // cursor that cannot load and falls back to ew-resize, a long title, an empty
                // title inside a titled parent, and a hidden cursor. The long title is 8
                // characters, among them a control character and a direction override, plus 5000
                // x's: 5008 in all.
                return Html(context,
                    "<body style='margin:0;font:40px sans-serif'>" +
                    $"<a href='/elsewhere' style='{row}top:0;display:block'>&nbsp;</a>" +
                    $"<p style='{row}top:100px;line-height:100px;white-space:nowrap'>Training Training Training</p>" +
                    $"<input style='{row}top:200px;border:0'>" +
                    $"<div style='{row}top:300px;cursor:move' title='Drag the player'></div>" +
                    $"<div style='{row}top:400px;cursor:url(/missing.png) 4 4, ew-resize'></div>" +
                    $"<div id=long style='{row}top:500px'></div>" +
                    $"<div style='{row}top:700px' title='outer'><span style='display:block;height:100px' title=''></span></div>" +
                    $"<div style='{row}top:800px;cursor:none'></div>" +
                    "<script>document.getElementById('long').title = 'A\u0007B\u202Eevil' + 'x'.repeat(5000);</script></body>");
            case "/file-input":
                var multiple = context.Request.Query["multiple"] == "1" ? " multiple" : "";
                // With "by-itself" in the query the page asks for a file after 50 ms without any
                // click; the inner try swallows a refused showPicker so that "asked" is still
                // posted. A drop on the input is left to the browser and reported by its change
                // event, while a drop elsewhere is reported as "dropped:".
                return Html(context,
                    $"<body style='margin:0'><input type=file id=f accept='.png,image/jpeg'{multiple} style='position:absolute;left:0;top:0;width:540px;height:480px'>" +
                    "<script>const f = document.getElementById('f');" +
                    "f.addEventListener('change', () => ShellBridge.postMessage('files:' + [...f.files].map(x => x.name + ':' + x.size).join(',')));" +
                    "f.addEventListener('cancel', () => ShellBridge.postMessage('cancelled'));" +
                    "if (location.search.includes('by-itself')) setTimeout(() => { f.click(); f.showPicker && (() => { try { f.showPicker(); } catch (e) { } })(); ShellBridge.postMessage('asked'); }, 50);" +
                    "document.addEventListener('dragover', e => e.preventDefault());" +
                    "document.addEventListener('drop', e => { if (e.target !== f) { e.preventDefault(); ShellBridge.postMessage('dropped:' + [...e.dataTransfer.files].map(x => x.name + ':' + x.size).join(',')); } });" +
                    "</script></body>");
            case "/with-cached":
                // A different s gives a different script address, and so a cache entry of its own
                // for each test that wants one.
                var script = WebUtility.UrlEncode(context.Request.Query["s"].ToString());
                return Html(context, $"<body style='margin:0;background:#fff'><script src='/cached/{script}.js'></script></body>");
            case "/unstyled":
                // No background of its own, and a stylesheet that never comes: the page stays unstyled.
                return Html(context, "<html><head></head><body style='margin:0'><p style='margin:0'>Squad</p></body></html>");
            case "/solid":
                var colour = context.Request.Query["c"].ToString();
                // Anything but six hex digits becomes red: "00ff00" is kept, "fff" is not. The
                // check also keeps other text out of the style attribute.
                if (colour.Length != 6 || !colour.All(Uri.IsHexDigit)) colour = "ff0000";
                return Html(context, $"<html><body style='margin:0;background:#{colour}'></body></html>");
            case "/post":
                return Html(context, "<body><script>ShellBridge.postMessage(JSON.stringify({event:'hello', from:'top'}));</script></body>");
            case "/with-iframe":
                var from = context.Request.Query["from"] == "same-site" ? SameSiteOther : Foreign;
                // The top page posts 300 ms after the iframe has loaded, which gives a message
                // from the iframe time to come first. A test can wait for this one and then look
                // for the other.
                return Html(context,
                    $"<body><iframe id=f src='{from}/iframe-post' onload=\"setTimeout(() => ShellBridge.postMessage('top after iframe'), 300)\"></iframe></body>");
            case "/cookies":
                context.Response.Headers.Append("Set-Cookie", "server=from-server; Path=/");
                // The server's cookie is not HttpOnly, so document.cookie can list it beside the
                // one the script sets.
                return Html(context,
                    "<body><script>document.cookie = 'script=from-script; path=/'; " +
                    "ShellBridge.postMessage('cookies:' + document.cookie);</script></body>");
            case "/links":
                // One link (or button) that fills the page, so a click anywhere presses it.
                var style = "style='display:block;position:absolute;left:0;top:0;width:100%;height:100%'";
                // An unknown or missing name gives an empty page.
                var link = context.Request.Query["only"].ToString() switch
                {
                    "hook" => $"<a id=hook {style} href='/hooked/step?x=1'>hook</a>",
                    "outside" => $"<a id=outside {style} href='{Foreign}/elsewhere'>outside</a>",
                    "blank" => $"<a id=blank {style} href='/blank-target' target=_blank>blank</a>",
                    "open" => $"<button id=open {style} onclick=\"window.open('/opened-by-script')\">open</button>",
                    "plain-http" => $"<a id=plain {style} href='http://news.example.org/match?id=7&amp;lang=en#top'>plain</a>",
                    "mail" => $"<a id=mail {style} href='mailto:help@example.com?subject=Hi&attach=/etc/passwd'>mail</a>",
                    _ => "",
                };
                return Html(context, "<body style='margin:0'>" + link + "</body>");
            case "/dialogs":
                // Both dialogs block the script, so the message is posted once both are answered.
                // Accepting them unchanged gives "dialogs:true:Ada"; a dismissed prompt gives
                // "null" as the name.
                return Html(context,
                    "<body><script>const ok = confirm('Sure?'); const name = prompt('Name?', 'Ada'); " +
                    "ShellBridge.postMessage('dialogs:' + ok + ':' + name);</script></body>");
            case "/typing":
                // The value is reported both on change and on Enter, so one Enter can produce the
                // same message twice.
                return Html(context,
                    "<body style='margin:0'><input id=i style='position:absolute;left:0;top:0;width:540px;height:100px'>" +
                    "<script>document.getElementById('i').addEventListener('change', e => ShellBridge.postMessage('typed:' + e.target.value));" +
                    "document.addEventListener('keydown', e => { if (e.key === 'Enter') ShellBridge.postMessage('typed:' + document.getElementById('i').value); });</script></body>");
            case "/animate":
                // The hue moves 7 degrees with each animation frame and wraps at 360 (frame 52
                // gives 364, so 4), so successive frames differ.
                return Html(context,
                    "<body style='margin:0'><div id=d style='width:540px;height:960px'></div><script>" +
                    "let n = 0; function step() { n++; document.getElementById('d').style.background = 'hsl(' + (n * 7 % 360) + ',80%,50%)'; requestAnimationFrame(step); } requestAnimationFrame(step);" +
                    "</script></body>");
            default:
                // Paths without a case of their own, such as "/signed-in" or "/elsewhere", show
                // their name in title and body, encoded so that it cannot become markup.
                return Html(context, $"<html><head><title>{WebUtility.HtmlEncode(path)}</title></head><body style='background:#fff'>page {WebUtility.HtmlEncode(path)}</body></html>");
        }
    }

    private static Task Html(HttpContext context, string body)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // The doctype keeps pages out of quirks mode, and no-store makes a repeated load come back
        // to the server.
        return context.Response.WriteAsync("<!doctype html>" + body);
    }
}

/// <summary>
/// xUnit creates one TestPages for the classes that name this collection and does not run those
/// classes in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<TestPages>
{
    public const string Name = "Browser";
}
