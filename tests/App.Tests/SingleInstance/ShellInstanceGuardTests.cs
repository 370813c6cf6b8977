/*
 * Checks that one data folder admits one running shell, and that a later start hands its request
 * over to the first. TryAcquire has three outcomes here: a listening guard, a guard that does not
 * listen because the folder could not be made, or null with handedOver true when another guard
 * holds the folder. The tests work on the real lock and socket files, once with a second shell
 * process and once with a raw socket. Guards are released inside each test, before Dispose deletes
 * the folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using App.SingleInstance;
using Tests.Shared;

namespace App.Tests.SingleInstance;

public sealed class ShellInstanceGuardTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits on another process or thread; a passing test goes on as soon as the
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own folder and no two
    /// compete for one lock.
    /// </summary>
    private readonly string dataHome = Path.Combine(Path.GetTempPath(), "shell-guard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The last part must equal the folder the shell itself uses under XDG_DATA_HOME, or the
    /// started process would not meet the first guard.
    /// </summary>
    private string DataFolder => Path.Combine(dataHome, "KorvaliShell");

    [Fact]
    public async Task A_second_start_of_the_shell_asks_the_running_one_for_its_window_and_exits()
    {
        using var first = ShellInstanceGuard.TryAcquire(DataFolder, out _)!;
        using var raised = new ManualResetEventSlim();
        first.RaiseRequested += raised.Set;

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        // Points the child at the folder that the first guard already holds.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var second = Process.Start(start)!;
        // Reading begins before the wait, because a child that fills its output pipe would block
        // and not exit.
        var output = second.StandardOutput.ReadToEndAsync();
        var exited = second.WaitForExit(Patience);
        if (!exited) second.Kill(entireProcessTree: true);

        Assert.True(exited, "the second shell did not exit");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("already running", await output, StringComparison.Ordinal);
        Assert.True(raised.Wait(Patience), "the running shell was not asked for its window");
        // The second start opened no log of its own next to the running shell's.
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "logs")));
    }

    [Fact]
    public void While_one_guard_holds_the_folder_another_is_refused_and_hands_over_and_after_it_the_folder_is_free()
    {
        var first = ShellInstanceGuard.TryAcquire(DataFolder, out var firstHandedOver);
        Assert.NotNull(first);
        Assert.False(firstHandedOver);
        Assert.True(first.Listening);
        var raises = 0;
        // The event may come on another thread, hence the interlocked count and the volatile
        // reads.
        first.RaiseRequested += () => Interlocked.Increment(ref raises);

        Assert.Null(ShellInstanceGuard.TryAcquire(DataFolder, out var handedOver));
        Assert.True(handedOver);

        first.Dispose();
        using var next = ShellInstanceGuard.TryAcquire(DataFolder, out _);
        Assert.NotNull(next);
        // The running shell answers first and raises its window after.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref raises) == 1, Patience), "the window was not raised");
        Assert.Equal(1, Volatile.Read(ref raises));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_lets_the_shell_start_unguarded()
    {
        Directory.CreateDirectory(dataHome);
        File.WriteAllText(Path.Combine(dataHome, "KorvaliShell"), "a file where the folder belongs");

        using var guard = ShellInstanceGuard.TryAcquire(DataFolder, out var handedOver);

        // A guard is still returned, so a caller that takes null as a reason to exit goes on
        // starting.
        Assert.NotNull(guard);
        Assert.False(handedOver);
        Assert.False(guard.Listening);
    }

    [Fact]
    public void A_socket_left_by_a_shell_that_was_killed_does_not_stop_the_next_start()
    {
        Engine.Platform.PrivateFiles.CreateDirectory(DataFolder);
        var socketPath = Path.Combine(DataFolder, ShellInstanceGuard.SocketFileName);
        // A killed shell leaves its socket's file, which makes a new bind fail like any file there
        // (a socket closed in this process would remove its file itself).
        File.WriteAllText(socketPath, "");

        using var guard = ShellInstanceGuard.TryAcquire(DataFolder, out _);

        Assert.NotNull(guard);
        Assert.True(guard.Listening);
        // A successful hand-over shows that a live socket now stands where the plain file was.
        Assert.True(ShellInstanceGuard.HandOver(socketPath));
    }

    [Fact]
    public void The_lock_and_the_socket_are_the_users_alone()
    {
        using var guard = ShellInstanceGuard.TryAcquire(DataFolder, out _)!;

        // 0700 lets only the owner enter the folder, and 0600 lets only the owner read or write
        // the two files. The list is compared whole, so an extra entry fails as well.
        Assert.Equal(["." + " 0700", ShellInstanceGuard.LockFileName + " 0600", ShellInstanceGuard.SocketFileName + " 0600"], FileModes.Describe(DataFolder));
    }

    /// <summary>
    /// Each request with the answer expected, null meaning none: the right line, a wrong word, a
    /// line far too long, and the right word without its closing newline.
    /// </summary>
    public static TheoryData<string, string?> Requests => new()
    {
        { "raise\n", "ok" },
        { "lower\n", null },
        { new string('r', 10_000) + "\n", null },
        { "raise", null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Only_the_one_short_request_is_answered(string request, string? answer)
    {
        using var guard = ShellInstanceGuard.TryAcquire(DataFolder, out _)!;
        var raises = 0;
        guard.RaiseRequested += () => Interlocked.Increment(ref raises);

        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 5000 };
        socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(DataFolder, ShellInstanceGuard.SocketFileName)));
        socket.Send(Encoding.ASCII.GetBytes(request));
        // Ends the sending side only, so the guard sees that no newline will follow while the
        // answer can still be read.
        socket.Shutdown(SocketShutdown.Send);
        var buffer = new byte[16];
        var read = 0;
        try
        {
            // A stream may deliver the answer in pieces, such as two bytes and then one for "ok"
            // and its newline, so reading goes on until Receive returns 0 at the end.
            for (int n; (n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None)) > 0;) read += n;
        }
        catch (SocketException)
        {
            // The guard hung up on a request it does not take.
        }

        Assert.Equal(answer is null ? "" : answer + "\n", Encoding.ASCII.GetString(buffer, 0, read));
        // A guard that answered still works for the next start.
        Assert.True(ShellInstanceGuard.HandOver(Path.Combine(DataFolder, ShellInstanceGuard.SocketFileName)));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left in the temp directory rather than failing a test
        // that passed.
        try
        {
            Directory.Delete(dataHome, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
