using System.Globalization;
using System.Net;
using System.Net.Sockets;
using WebView.Chromium;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>Only the shell reaches the browser's DevTools: a pipe, no port anyone could connect to.</summary>
[Collection(BrowserCollection.Name)]
public sealed class DevToolsChannelTests(TestPages pages)
{
    [Theory]
    [InlineData("")]
    // A port asked for among the extra switches is not opened either.
    [InlineData("--remote-debugging-port=0 --remote-debugging-address=0.0.0.0")]
    public void The_browser_listens_on_no_port_and_writes_no_port_file(string extraArguments)
    {
        var extra = extraArguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { ExtraArguments = extra });
        b.Load(pages.Game + "/post");
        b.WaitFor(() => b.Messages.Count > 0, "the page's message");

        var browserPid = b.View.BrowserProcessId!.Value;
        var profile = b.View.Instance!.ProfileFolder;
        var processes = ProcessTree(browserPid);
        // The page runs in a renderer of its own; the tree must hold more than the browser alone.
        Assert.True(processes.Count > 1, "the browser's helper processes were not found");
        Assert.Empty(ListeningSockets(processes));
        Assert.False(File.Exists(Path.Combine(profile, "DevToolsActivePort")), "the profile holds a DevToolsActivePort file");
        var commandLine = File.ReadAllText($"/proc/{browserPid}/cmdline").Split('\0');
        Assert.Contains("--remote-debugging-pipe", commandLine);
        Assert.DoesNotContain(commandLine, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        Assert.DoesNotContain(commandLine, a => a.StartsWith("--remote-debugging-address", StringComparison.Ordinal));
    }

    [Fact]
    public void The_listening_socket_check_finds_a_port_that_listens()
    {
        // Shows that the check above would see a DevTools port if there were one.
        // (This process serves the test pages, so it listens already; one more must show.)
        var before = ListeningSockets([Environment.ProcessId]);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Assert.Single(ListeningSockets([Environment.ProcessId]).Except(before));
        listener.Stop();
        Assert.Empty(ListeningSockets([Environment.ProcessId]).Except(before));
    }

    // The process and all its descendants, from the parent ids in /proc.
    private static List<int> ProcessTree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    // TCP sockets in the LISTEN state (0A) held open by any of the processes, IPv4 and IPv6.
    private static List<string> ListeningSockets(IEnumerable<int> processes)
    {
        var listening = new HashSet<string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 9 && fields[3] == "0A") listening.Add("socket:[" + fields[9] + "]");
            }
        }
        var found = new List<string>();
        foreach (var pid in processes)
        {
            string[] descriptors;
            try
            {
                descriptors = Directory.GetFiles($"/proc/{pid}/fd");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var descriptor in descriptors)
            {
                var target = new FileInfo(descriptor).LinkTarget;
                if (target is not null && listening.Contains(target)) found.Add($"{pid}: {target}");
            }
        }
        return found;
    }
}
