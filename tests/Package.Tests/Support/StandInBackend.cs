using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StandIn.Hosting;

namespace Package.Tests.Support;

/// <summary>The stand-in backend and web game in the test process on two free ports, with a fresh database.</summary>
internal sealed class StandInBackend : IDisposable
{
    private readonly string database = Path.Combine(Path.GetTempPath(), "standin-package-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly StandInServer server;

    public StandInBackend()
    {
        WebPort = FreePort();
        BackendPort = FreePort();
        var options = StandInOptions.Load([
            "--web-port", WebPort.ToString(CultureInfo.InvariantCulture),
            "--backend-port", BackendPort.ToString(CultureInfo.InvariantCulture),
            "--db", database]) with { DeleteDatabaseOnDispose = true };
        server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
    }

    public int WebPort { get; }

    public int BackendPort { get; }

    // The game's hosts are names under .localhost, as in the shipped settings.
    public string WebUrl => $"http://korvali.localhost:{WebPort}";

    public string BackendUrl => $"http://korvali.localhost:{BackendPort}";

    public void Dispose()
    {
        Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        if (File.Exists(database)) File.Delete(database);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
