using System.Net;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace App.Tests.Window;

/// <summary>Drives a real window in real time: clicks through its input queue, frames until
/// something happens, and one loopback page to show in it.</summary>
internal static class WindowDriving
{
    public static void Click(WindowHost host, float x, float y)
    {
        var at = new SKPoint(x, y);
        host.InputQueue.Enqueue(new PointerMoveEvent(at));
        host.InputQueue.Enqueue(new PointerDownEvent(at));
        host.InputQueue.Enqueue(new PointerUpEvent(at));
    }

    public static void Tick(WindowHost host, Func<bool> done, string what, int ms = 30_000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(done(), "Timed out waiting for " + what);
    }

    /// <summary>Frames for <paramref name="ms"/> milliseconds, so fades and the page settle.</summary>
    public static void Settle(WindowHost host, double ms)
    {
        var until = Environment.TickCount64 + (long)ms;
        while (Environment.TickCount64 < until) host.Tick();
    }

    /// <summary>The one live scene root of type <typeparamref name="T"/>.</summary>
    public static T Live<T>(GameHost host) where T : SceneObject =>
        host.Scene.Roots.OfType<T>().Single(SceneObject.IsAlive);

    /// <summary>A loopback server that answers every address with <paramref name="page"/>.</summary>
    public static async Task<WebApplication> ServePageAsync(string page)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(context =>
        {
            if (context.Request.Path == "/favicon.ico")
            {
                context.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            return context.Response.WriteAsync(page);
        });
        await app.StartAsync();
        return app;
    }
}
