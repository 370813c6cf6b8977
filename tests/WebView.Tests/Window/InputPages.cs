/*
 * Serves one logging page from an in-process web server, for the window tests to load. The test
 * framework awaits InitializeAsync before the tests and DisposeAsync after them; between the two,
 * Origin holds the server's base address. The page registers its listeners in the capture phase
 * and posts ready last, so a second ready means the page was loaded again. It reports wheel
 * movement as signs only, so tests compare direction and not distance.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace WebView.Tests.Window;

/// <summary>
/// Pages as third-party sites use the keyboard, the mouse and the clipboard, on a loopback port.
/// Each reports every event it sees through the game bridge, one JSON object per event.
/// </summary>
public sealed class InputPages : IAsyncLifetime
{
    /// <summary>A text field over the top of the page, a text area below it, a plain area at the
    /// bottom; every key, text, composition, clipboard, mouse, wheel, focus and visibility event is
    /// reported.</summary>
    public const string LoggerPage =
        "<!doctype html><html><head><meta charset=utf-8></head><body style='margin:0;font:20px sans-serif;background:#f4f1e8'>" +
        "<input id=field autocomplete=off style='position:absolute;left:20px;top:20px;width:480px;height:60px;font:24px sans-serif'>" +
        "<textarea id=area style='position:absolute;left:20px;top:120px;width:480px;height:160px;font:20px sans-serif'></textarea>" +
        "<div id=pad style='position:absolute;left:0;top:320px;width:540px;height:640px;background:#d9e4f0'>pad</div>" +
        "<script>" +
        "const post = o => ShellBridge.postMessage(JSON.stringify(o));" +
        "const mods = e => (e.shiftKey ? 'S' : '') + (e.ctrlKey ? 'C' : '') + (e.altKey ? 'A' : '') + (e.metaKey ? 'M' : '');" +
        "for (const t of ['keydown', 'keyup', 'keypress']) addEventListener(t, e => post({ t, key: e.key, code: e.code, keyCode: e.keyCode, repeat: e.repeat, mods: mods(e), location: e.location }), true);" +
        "for (const t of ['beforeinput', 'input']) addEventListener(t, e => post({ t, inputType: e.inputType, data: e.data, value: e.target.value }), true);" +
        "for (const t of ['compositionstart', 'compositionupdate', 'compositionend']) addEventListener(t, e => post({ t, data: e.data }), true);" +
        "addEventListener('paste', e => post({ t: 'paste', data: e.clipboardData.getData('text/plain') }), true);" +
        "for (const t of ['copy', 'cut']) addEventListener(t, e => post({ t }), true);" +
        "for (const t of ['mousedown', 'mouseup', 'click', 'dblclick', 'auxclick', 'contextmenu']) addEventListener(t, e => { post({ t, button: e.button, buttons: e.buttons, detail: e.detail, mods: mods(e) }); if (t === 'contextmenu') e.preventDefault(); }, true);" +
        "addEventListener('wheel', e => post({ t: 'wheel', dx: Math.sign(e.deltaX), dy: Math.sign(e.deltaY), mods: mods(e) }), { capture: true, passive: true });" +
        "addEventListener('focus', () => post({ t: 'focus', has: document.hasFocus() }));" +
        "addEventListener('blur', () => post({ t: 'blur', has: document.hasFocus() }));" +
        "document.addEventListener('visibilitychange', () => post({ t: 'visibility', state: document.visibilityState, hidden: document.hidden }));" +
        "post({ t: 'ready', has: document.hasFocus(), state: document.visibilityState });" +
        "</script></body></html>";

    /// <summary>
    /// Null until InitializeAsync has built the server.
    /// </summary>
    private WebApplication? app;

    /// <summary>
    /// Empty until the server has started, because the port is unknown before that. It has no
    /// trailing slash, so a path can be appended directly.
    /// </summary>
    public string Origin { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without providers the server writes no log lines into the test output.
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so parallel runs do not collide; the loopback
        // address keeps the server off the network.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        // A terminal handler without routing: every path but the icon's returns the same page.
        app.Run(context =>
        {
            // Browsers ask for this icon on their own; a bare 404 keeps them from being given the
            // page as an icon.
            if (context.Request.Path == "/favicon.ico")
            {
                context.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            // Keeps the browser from storing the page, so each load fetches it from this server.
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(LoggerPage);
        });
        // Must finish before the address is read, since the real port exists only once the socket
        // is bound.
        await app.StartAsync();
        Origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The field is still null if setup failed before the server was built.
        if (app is not null) await app.DisposeAsync();
    }
}
