using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace WebView.Tests.Window;

/// <summary>
/// Gives this test process an X display of its own. The window tests here press keys and move the
/// pointer through the display; on the display the test script shares with the other test
/// assemblies, their windows open meanwhile and take the keyboard, and the keys go astray.
/// The server keeps its state while no window is open (no reset when the last client leaves), so
/// a keyboard layout set between two windows holds, and the next window is not refused while the
/// server starts over.
/// </summary>
internal static partial class PrivateDisplay
{
    private static Process? server;

#pragma warning disable CA2255 // Must run before SDL or any test reads DISPLAY.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XInput.Find("Xvfb") is not { } xvfb) return;
        for (var n = 200 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            var process = Process.Start(start);
            if (process is null) return;
            // Drained, so the server never blocks on a full pipe.
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Environment.TickCount64 + 5_000;
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && Environment.TickCount64 < deadline) Thread.Sleep(50);
            if (process.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                continue;
            }
            server = process;
            // Both copies: the runtime's, which child processes get, and the C library's, which SDL reads.
            Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
            _ = setenv("DISPLAY", ":" + n, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false }) server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
