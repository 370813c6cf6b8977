using System.Net.Sockets;
using System.Text;
using Engine.Platform;

namespace App.SingleInstance;

/// <summary>
/// One shell per data folder: two would write the same saved records and start browsers on the
/// same profile. The first shell holds an exclusive lock on "shell.lock" (flock, released by the
/// system however the process ends) and listens on the socket "shell.sock" beside it; a second
/// start finds the lock taken, asks the first over the socket to bring its window forward, and
/// exits. Both files live in the private data folder (0700), the lock file is 0600.
/// </summary>
public sealed class ShellInstanceGuard : IDisposable
{
    public const string LockFileName = "shell.lock";
    public const string SocketFileName = "shell.sock";

    internal const string RaiseRequest = "raise";
    internal const string Acknowledged = "ok";
    private const int MaxLineBytes = 64;
    private static readonly TimeSpan ConversationLimit = TimeSpan.FromSeconds(2);

    private readonly FileStream? lockFile;
    private readonly Socket? listener;
    private readonly string socketPath;
    private readonly CancellationTokenSource stopping = new();
    private int disposed;

    private ShellInstanceGuard(FileStream? lockFile, Socket? listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener is not null) _ = Task.Run(AcceptAsync);
    }

    /// <summary>Another start asked for the window (raised on a background thread).</summary>
    public event Action? RaiseRequested;

    /// <summary>Whether another start can reach this shell (the socket could be made).</summary>
    public bool Listening => listener is not null;

    /// <summary>
    /// The guard of <paramref name="dataFolder"/> when no shell runs there; otherwise null, after
    /// the running shell was asked to raise its window (<paramref name="handedOver"/> says whether
    /// it answered).
    /// </summary>
    public static ShellInstanceGuard? TryAcquire(string dataFolder, out bool handedOver)
    {
        var lockPath = Path.Combine(dataFolder, LockFileName);
        var socketPath = Path.Combine(dataFolder, SocketFileName);
        handedOver = false;
        try
        {
            PrivateFiles.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder to guard (a file in its place, no right to make it): the shell starts
            // unguarded and tells the player what is wrong with the folder.
            Engine.Logging.Log.Warning("The data folder cannot be made, so a second start is not kept out: " + e.Message);
            return new ShellInstanceGuard(null, null, socketPath);
        }
        FileStream lockFile;
        try
        {
            // FileShare.None takes flock(LOCK_EX | LOCK_NB) on Unix: a second holder is refused.
            lockFile = PrivateFiles.Open(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            Engine.Logging.Log.Warning("The data folder takes no lock file, so a second start is not kept out: " + e.Message);
            return new ShellInstanceGuard(null, null, socketPath);
        }
        catch (IOException)
        {
            handedOver = HandOver(socketPath);
            return null;
        }
        return new ShellInstanceGuard(lockFile, Listen(socketPath), socketPath);
    }

    /// <summary>Asks the shell listening on <paramref name="socketPath"/> to raise its window; true when it answered.</summary>
    internal static bool HandOver(string socketPath)
    {
        // The running shell may be starting still and not listening yet: a few tries.
        var until = DateTime.UtcNow + ConversationLimit;
        do
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.ReceiveTimeout = socket.SendTimeout = (int)ConversationLimit.TotalMilliseconds;
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                socket.Send(Encoding.ASCII.GetBytes(RaiseRequest + "\n"));
                return ReadLine(socket) == Acknowledged;
            }
            catch (Exception e) when (e is SocketException or IOException or ArgumentException)
            {
#pragma warning disable RS0030 // A second start before any window: it only hands over and exits, nothing else runs yet.
                Thread.Sleep(100);
#pragma warning restore RS0030
            }
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    private static Socket? Listen(string socketPath)
    {
        try
        {
            // Left by a shell that did not end cleanly; the lock says none runs now.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(socketPath));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, PrivateFiles.FileMode);
                socket.Listen(4);
                return socket;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            // A path too long for a socket address, or a file system without sockets: the shell
            // still runs alone; a second start only exits.
            Engine.Logging.Log.Warning("A second start cannot reach this shell: " + e.Message);
            return null;
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener!.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(Socket client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = client.SendTimeout = (int)ConversationLimit.TotalMilliseconds;
                if (ReadLine(client) != RaiseRequest) return;
                client.Send(Encoding.ASCII.GetBytes(Acknowledged + "\n"));
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                return;
            }
            Engine.Logging.Log.Info("Another start of the shell asked for this window.");
            RaiseRequested?.Invoke();
        }
    }

    // One short line, read byte by byte up to a bound: nothing a caller sends can make it wait
    // longer than the timeout or hold more than a few bytes.
    private static string? ReadLine(Socket socket)
    {
        var bytes = new List<byte>(MaxLineBytes);
        var one = new byte[1];
        while (bytes.Count < MaxLineBytes)
        {
            if (socket.Receive(one) == 0) break;
            if (one[0] == (byte)'\n') return Encoding.ASCII.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }
        return null;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stopping.Cancel();
        listener?.Dispose();
        try
        {
            if (listener is not null && File.Exists(socketPath)) File.Delete(socketPath);
        }
        catch (IOException)
        {
        }
        lockFile?.Dispose();
        stopping.Dispose();
    }
}
