using System.Net.Sockets;

namespace App.Tests.Push;

/// <summary>A session bus address whose socket takes every connection and then says nothing, as
/// a hung bus daemon does; the test can hang up on the connections it holds.</summary>
internal sealed class SilentBus : IDisposable
{
    private readonly Socket listener;
    private readonly string folder;
    private readonly List<Socket> held = [];
    private readonly SemaphoreSlim accepted = new(0);
    private readonly Task accepting;

    private SilentBus()
    {
        folder = Path.Combine(Path.GetTempPath(), "push-dbus-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "silent");
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(8);
        Address = "unix:path=" + path;
        accepting = Accept();
    }

    public string Address { get; }

    public static SilentBus Start() => new();

    /// <summary>Completes once <paramref name="count"/> more connections have come in.</summary>
    public async Task WaitForConnections(int count)
    {
        for (var i = 0; i < count; i++)
            if (!await accepted.WaitAsync(TimeSpan.FromSeconds(10))) throw new TimeoutException("No connection came to the silent bus.");
    }

    public int Connections
    {
        get { lock (held) return held.Count; }
    }

    /// <summary>Hangs up on every connection it holds.</summary>
    public void HangUp()
    {
        lock (held)
            foreach (var socket in held) socket.Close();
    }

    public void Dispose()
    {
        listener.Close();
        HangUp();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        accepted.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private async Task Accept()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (held) held.Add(socket);
            accepted.Release();
        }
    }
}
