using System.Diagnostics;

namespace WebView.Chromium.Lifecycle;

/// <summary>A /bin/sh script started with its three standard streams in our hands: the shell
/// passes pipes on to what it starts, which .NET cannot hand a child by itself.</summary>
internal static class ShellScript
{
    public static ProcessStartInfo StartInfo(string script)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return start;
    }
}
