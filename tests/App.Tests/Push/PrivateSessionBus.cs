/*
 * Starts a dbus-daemon process for a test and hands out its address. Start writes a configuration
 * into a new folder, launches the daemon with it and reads the address the daemon prints. The
 * instance then owns the process and the folder until Dispose ends the one and deletes the other.
 */
using System.Diagnostics;

namespace App.Tests.Push;

/// <summary>A session bus of the test's own: dbus-daemon on a socket in a temporary folder, so
/// nothing reaches the machine's real desktop. Null when dbus-daemon is not installed.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;
    private readonly string folder;

    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static PrivateSessionBus Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "push-dbus-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "session.conf");
        // With unix:dir the daemon picks the socket's name inside the folder, so the address is
        // known only once it is printed. The own rule lets the fake service claim the notification
        // name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the daemon stays the process started here, so Kill reaches it.
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--print-address", "--nofork"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints its address, which also shows that it is listening; null
        // means its output ended without one.
        var address = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            // Killed first, because ReadToEnd returns only when the daemon's error stream closes.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        }
        return new PrivateSessionBus(daemon, folder, address.Trim());
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        // Gives the killed daemon up to five seconds to end before its folder is deleted.
        daemon.WaitForExit(5000);
        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
