/*
 * Serves four fixed HTML pages from a Kestrel server on a loopback port that the system picks.
 * InitializeAsync starts the server and only then fills in Origin, so a test has to await it
 * before it builds a URL; DisposeAsync shuts the server down. The request handler maps the path to
 * one of the page constants and answers 404 for the rest. Elements sit at fixed pixel positions,
 * so a test can click by coordinate and read the result from the messages a page posts through
 * ShellBridge.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace WebView.Tests.Popups;

/// <summary>Pages with the page popups a screencast cannot show, on a loopback port. Every page
/// reports what it sees through the game bridge.</summary>
public sealed class PopupPages : IAsyncLifetime
{
    /// <summary>A select at a known place: English, a group with Deutsch, a disabled Français and Español.</summary>
    public const string SelectPage =
        "<body style='margin:0;font:16px sans-serif'>" +
        "<select id=s style='position:absolute;left:20px;top:100px;width:200px;height:40px'>" +
        "<option value=en>English</option>" +
        "<optgroup label='More languages'><option value=de>Deutsch</option><option value=fr disabled>Français</option><option value=es>Español</option></optgroup>" +
        "</select>" +
        "<div id=elsewhere style='position:absolute;left:0;top:400px;width:540px;height:200px'></div>" +
        "<script>const s = document.getElementById('s');" +
        "s.addEventListener('input', e => ShellBridge.postMessage('input:' + s.value));" +
        "s.addEventListener('change', () => ShellBridge.postMessage('change:' + s.value));" +
        "document.getElementById('elsewhere').addEventListener('click', () => ShellBridge.postMessage('clicked:' + s.value));" +
        "s.focus();</script></body>";

    /// <summary>
    /// The script stands still inside confirm() until the dialog is answered, so the message comes
    /// only afterwards: confirm:true for OK, confirm:false for a refusal.
    /// </summary>
    public const string ConfirmPage =
        "<body style='margin:0'><button id=b style='position:absolute;left:0;top:0;width:540px;height:200px'>ask</button>" +
        "<script>document.getElementById('b').addEventListener('click', () => ShellBridge.postMessage('confirm:' + confirm('Sell the striker?')));</script></body>";

    /// <summary>
    /// The ping button counts its clicks, so ping:1 and then ping:2 show that the script still runs
    /// and that no click was lost or doubled. Of the four inputs only the file input reports, when
    /// its chooser is cancelled.
    /// </summary>
    public const string InputsPage =
        "<body style='margin:0'>" +
        "<input id=date type=date style='position:absolute;left:0;top:0;width:540px;height:60px'>" +
        "<input id=time type=time style='position:absolute;left:0;top:80px;width:540px;height:60px'>" +
        "<input id=colour type=color style='position:absolute;left:0;top:160px;width:540px;height:60px'>" +
        "<input id=file type=file style='position:absolute;left:0;top:240px;width:540px;height:60px'>" +
        "<button id=ping style='position:absolute;left:0;top:400px;width:540px;height:100px'>ping</button>" +
        "<script>let n = 0; document.getElementById('ping').addEventListener('click', () => ShellBridge.postMessage('ping:' + (++n)));" +
        "document.getElementById('file').addEventListener('cancel', () => ShellBridge.postMessage('file:cancelled'));</script></body>";

    /// <summary>A page that asks before it is left; the whole page is a link to the select page.</summary>
    public const string LeavePage =
        "<body style='margin:0'><a id=a href='/select' style='position:absolute;left:0;top:0;width:540px;height:960px'>leave</a>" +
        "<script>addEventListener('beforeunload', e => { e.preventDefault(); e.returnValue = ''; });</script></body>";

    /// <summary>
    /// Null until InitializeAsync has built the server, which lets DisposeAsync run even if that
    /// never happened.
    /// </summary>
    private WebApplication? app;

    /// <summary>
    /// Has no trailing slash, so a path such as /select can be appended directly. Empty until
    /// InitializeAsync completes.
    /// </summary>
    public string Origin { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so test runs side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(context =>
        {
            // Only the path counts, so a query string does not change which page is served.
            var body = context.Request.Path.Value switch
            {
                "/select" => SelectPage,
                "/confirm" => ConfirmPage,
                "/inputs" => InputsPage,
                "/leave" => LeavePage,
                _ => null,
            };
            if (body is null)
            {
                context.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync("<!doctype html>" + body);
        });
        await app.StartAsync();
        // The bound port is known only after the start. Single relies on the one Listen call
        // above; a second endpoint would make it throw.
        Origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
    }
}
