using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Text;
using WebView.Chromium.Protocol;

namespace WebView.Tests.ChromiumScripted;

/// <summary>The DevTools pipe's framing (NUL-ended messages both ways) and its end, over real OS pipes
/// standing in for the browser's fd 3 and fd 4.</summary>
public sealed class DevToolsPipeTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // The browser's side: it reads our commands from one pipe and writes to the other.
    private readonly AnonymousPipeServerStream commands = new(PipeDirection.Out);
    private readonly AnonymousPipeClientStream browserReads;
    private readonly AnonymousPipeServerStream answers = new(PipeDirection.In);
    private readonly AnonymousPipeClientStream browserWrites;
    private readonly DevToolsPipe pipe;
    private readonly BlockingCollection<string> received = [];
    private readonly List<string> closeReasons = [];

    public DevToolsPipeTests()
    {
        browserReads = new AnonymousPipeClientStream(PipeDirection.In, commands.ClientSafePipeHandle);
        browserWrites = new AnonymousPipeClientStream(PipeDirection.Out, answers.ClientSafePipeHandle);
        pipe = new DevToolsPipe(commands, answers);
        pipe.MessageReceived += (_, e) => received.Add(Encoding.UTF8.GetString(e.Message));
        pipe.Closed += (_, e) =>
        {
            lock (closeReasons) closeReasons.Add(e.CloseReason);
        };
    }

    [Fact]
    public async Task Each_command_reaches_the_browser_whole_and_ended_by_one_nul_byte()
    {
        await Task.WhenAll(Enumerable.Range(0, 50).Select(i => pipe.SendAsync(Encoding.UTF8.GetBytes($"{{\"id\":{i},\"method\":\"Ü\"}}"))));
        await pipe.SendAsync(Encoding.UTF8.GetBytes("{\"id\":50}"));

        var seen = ReadCommands(51);
        Assert.Equal(51, seen.Count);
        Assert.Equal("{\"id\":50}", seen[^1]);
        // Sent all at once, every command arrives whole, never two run together.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{{\"id\":{i},\"method\":\"Ü\"}}").Order(), seen.Take(50).Order());
    }

    [Fact]
    public async Task Messages_split_across_writes_or_sharing_one_are_each_delivered_whole()
    {
        // Reading begins with the first command, as with the real browser.
        await pipe.SendAsync("{}"u8.ToArray());
        var big = "{\"data\":\"" + new string('x', 200_000) + "\"}";
        var stream = Encoding.UTF8.GetBytes("{\"a\":1}\0{\"b\":2}\0" + big + "\0{\"c\":\"é\"}\0");
        foreach (var piece in stream.Chunk(7_001))
        {
            browserWrites.Write(piece);
            browserWrites.Flush();
        }

        Assert.Equal("{\"a\":1}", Next());
        Assert.Equal("{\"b\":2}", Next());
        Assert.Equal(big, Next());
        Assert.Equal("{\"c\":\"é\"}", Next());
    }

    [Fact]
    public async Task The_browser_closing_its_pipe_closes_the_connection_once_and_later_commands_fail()
    {
        await pipe.SendAsync("{}"u8.ToArray());
        browserWrites.Write("{\"last\":true}\0"u8);
        browserWrites.Dispose();

        Assert.Equal("{\"last\":true}", Next());
        Assert.True(SpinWait.SpinUntil(() => pipe.IsClosed, Patience), "the connection did not close");
        await Assert.ThrowsAsync<IOException>(() => pipe.SendAsync("{}"u8.ToArray()));
        pipe.Dispose();
        lock (closeReasons) Assert.Single(closeReasons);
    }

    [Fact]
    public async Task Closing_the_connection_ends_the_browsers_command_pipe()
    {
        await pipe.SendAsync("{\"id\":1}"u8.ToArray());
        pipe.Dispose();

        // What the browser reads: the command, then the end of its pipe, its cue to quit.
        Assert.Equal(["{\"id\":1}"], ReadCommands(2));
        Assert.True(pipe.IsClosed);
        lock (closeReasons) Assert.Single(closeReasons);
    }

    public void Dispose()
    {
        // The pipe owns both of its streams; the browser's end of the answers closing ends its reading
        // thread, which then closes the answer stream itself.
        pipe.Dispose();
        browserWrites.Dispose();
        browserReads.Dispose();
        received.Dispose();
    }

    private string Next()
    {
        Assert.True(received.TryTake(out var message, Patience), "no message arrived");
        return message!;
    }

    // Reads the commands the browser would see, up to a count or the end of the pipe.
    private List<string> ReadCommands(int count)
    {
        var seen = new List<string>();
        var current = new List<byte>();
        var buffer = new byte[4096];
        while (seen.Count < count)
        {
            var n = browserReads.Read(buffer);
            if (n == 0) break;
            foreach (var b in buffer.AsSpan(0, n))
            {
                if (b != 0)
                {
                    current.Add(b);
                    continue;
                }
                seen.Add(Encoding.UTF8.GetString([.. current]));
                current.Clear();
            }
        }
        return seen;
    }
}
