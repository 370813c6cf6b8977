using System.Text;
using System.Text.Json;
using WebView.Chromium.Bridge;

namespace WebView.Tests.ChromiumScripted;

/// <summary>The DevTools pipe's look at the raw bytes of each message: a page message over the
/// limit is let go while it is read, never held whole, and goes on as an empty payload with its size.</summary>
public sealed class OversizedPayloadFilterTests
{
    private const int Limit = 1000;

    [Fact]
    public void An_eight_mebibyte_page_message_is_refused_while_read_without_being_held()
    {
        var filter = new OversizedPayloadFilter(PageBridge.MaxMessageBytes);
        var message = Binding(new string('x', 8 * 1024 * 1024));
        var held = 0L;

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var at = 0; at < message.Length; at += 64 * 1024)
        {
            filter.Append(message.AsSpan(at, Math.Min(64 * 1024, message.Length - at)));
            held = Math.Max(held, filter.Length);
        }
        var result = filter.Complete();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.InRange(held, 0, PageBridge.MaxMessageBytes + (64 * 1024));
        // Less than the message's own bytes, let alone the 16 MiB of it as a string.
        Assert.InRange(allocated, 0, 5 * PageBridge.MaxMessageBytes);
        var parameters = Parameters(result);
        Assert.Equal("", parameters.GetProperty("payload").GetString());
        Assert.Equal(8 * 1024 * 1024, parameters.GetProperty(OversizedPayloadFilter.RefusedMember).GetInt64());
        Assert.Equal(7, parameters.GetProperty("executionContextId").GetInt32());
        Assert.Equal("S1", JsonDocument.Parse(result).RootElement.GetProperty("sessionId").GetString());
    }

    public static TheoryData<string, long?> Payloads => new()
    {
        // the payload as escaped in the JSON text, and the size it is refused with (null: kept whole)
        { new string('a', Limit), null },
        { new string('a', Limit + 1), Limit + 1 },
        { new string('a', Limit - 1) + "\\u00e9", Limit + 1 }, // two UTF-8 bytes
        { new string('a', Limit - 2) + "\\u00e9", null },
        { new string('a', Limit - 3) + "\\ud83d\\ude00", Limit + 1 }, // a pair: four bytes
        { new string('a', Limit - 3) + "\\ud83d", null }, // a lone half: U+FFFD, three bytes
        { string.Concat(Enumerable.Repeat("\\\"", Limit)), null }, // an escaped quote is one byte
        { string.Concat(Enumerable.Repeat("\\\"", Limit + 1)), Limit + 1 },
        { string.Concat(Enumerable.Repeat("\\u20ac", 400)), 1200 }, // six escaped bytes for three
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_size_counts_the_decoded_text_at_any_split_of_the_bytes(string escaped, long? refusedWith)
    {
        var message = Binding(escaped, raw: true);
        foreach (var chunkSize in new[] { 1, 7, 4096, message.Length })
        {
            var filter = new OversizedPayloadFilter(Limit);
            foreach (var chunk in message.Chunk(chunkSize)) filter.Append(chunk);
            var result = filter.Complete();

            if (refusedWith is null)
            {
                Assert.Equal(message, result);
                continue;
            }
            var parameters = Parameters(result);
            Assert.Equal(refusedWith, parameters.GetProperty(OversizedPayloadFilter.RefusedMember).GetInt64());
            Assert.Equal("", parameters.GetProperty("payload").GetString());
        }
    }

    public static TheoryData<string> Untouched => new()
    {
        // a large frame of the screencast
        "{\"method\":\"Page.screencastFrame\",\"params\":{\"data\":\"" + new string('A', 3 * Limit) + "\",\"sessionId\":1}}",
        // the method after the parameters: not known for a binding call in time
        "{\"params\":{\"name\":\"b\",\"payload\":\"" + new string('a', 3 * Limit) + "\"},\"method\":\"Runtime.bindingCalled\"}",
        // a payload member deeper down is not the page's message
        "{\"method\":\"Runtime.bindingCalled\",\"params\":{\"name\":\"b\",\"inner\":{\"payload\":\"" + new string('a', 3 * Limit) + "\"}}}",
        // an answer to a command
        "{\"id\":5,\"result\":{\"payload\":\"" + new string('a', 3 * Limit) + "\"}}",
    };

    [Theory]
    [MemberData(nameof(Untouched))]
    public void Every_other_message_passes_unchanged(string text)
    {
        var filter = new OversizedPayloadFilter(Limit);
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var chunk in bytes.Chunk(333)) filter.Append(chunk);

        Assert.Equal(bytes, filter.Complete());
    }

    [Fact]
    public void The_message_after_a_refused_one_arrives_whole()
    {
        var filter = new OversizedPayloadFilter(Limit);
        filter.Append(Binding(new string('a', 5 * Limit)));
        filter.Complete();
        var next = Binding("next");
        filter.Append(next);

        Assert.Equal(next, filter.Complete());
    }

    private static byte[] Binding(string payload, bool raw = false)
    {
        var text = raw ? payload : payload.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes("{\"method\":\"Runtime.bindingCalled\",\"params\":{\"name\":\"__shellBridge_1\",\"payload\":\"" + text + "\",\"executionContextId\":7},\"sessionId\":\"S1\"}");
    }

    private static JsonElement Parameters(byte[] message) => JsonDocument.Parse(message).RootElement.GetProperty("params").Clone();
}
