/*
 * Runs a small JSON server in a child process and hands the parent its address. Start launches the
 * current executable again with ServeArgument, which the program answers by calling ServeAsync.
 * The child prints its address as one line once it is listening, and Start waits for that line, so
 * requests can be sent as soon as it returns. Dispose closes the child's standard input, which is
 * the signal to stop.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HttpBench;

/// <summary>
/// A small JSON API on a loopback port, in a child process of its own so its allocations and
/// threads stay out of the client's figures: GET /item answers a fixed record, POST /echo
/// answers how many bytes it read.
/// </summary>
internal sealed class LoopbackApi : IDisposable
{
    public const string ServeArgument = "--serve";

    private static readonly string[] Tags = ["league", "cup", "friendly"];

    private readonly Process child;

    private LoopbackApi(Process child, string origin)
    {
        this.child = child;
        Origin = origin;
    }

    public string Origin { get; }

    public static LoopbackApi Start()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench's own executable is unknown.");
        // Output carries the address back and input carries the stop signal; redirecting either
        // requires UseShellExecute to be false.
        var info = new ProcessStartInfo(self, ServeArgument) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        var child = Process.Start(info) ?? throw new InvalidOperationException("The API process did not start.");
        // Blocks until the child prints a line or closes its output; null means it ended without
        // giving an address.
        var origin = child.StandardOutput.ReadLine();
        if (origin is null || !origin.StartsWith("http://", StringComparison.Ordinal))
        {
            child.Kill();
            throw new InvalidOperationException("The API process did not say where it listens: " + origin);
        }
        return new LoopbackApi(child, origin);
    }

    /// <summary>The child's side: serves until its standard input closes.</summary>
    public static async Task ServeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        // Serialized once up front, so each GET writes the same bytes without repeating the JSON
        // work.
        var item = JsonSerializer.SerializeToUtf8Bytes(new { id = 42, name = "Korvali FC", rating = 87.5, tags = Tags, active = true });
        app.MapGet("/item", async context =>
        {
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(item);
        });
        app.MapPost("/echo", async context =>
        {
            // The body is read to its end before answering, so the count covers all of it.
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{\"ok\":true,\"received\":" + body.Length + "}");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        // This has to be the first line on standard output, because the parent reads just one and
        // expects an address. With the logging providers cleared, no log line gets ahead of it.
        Console.WriteLine(address);
        // The pipe also closes when the parent process dies, so the child does not outlive it
        // waiting.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    public void Dispose()
    {
        child.StandardInput.Close();
        // The child gets five seconds to stop by itself before it is killed.
        if (!child.WaitForExit(5000)) child.Kill();
        child.Dispose();
    }
}
