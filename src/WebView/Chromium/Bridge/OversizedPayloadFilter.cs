using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WebView.Chromium.Bridge;

/// <summary>
/// Collects one DevTools message from the raw bytes of the pipe and keeps a page message that is
/// too large from ever being held: once a <c>Runtime.bindingCalled</c> payload has more than
/// <see cref="MaxPayloadBytes"/> (counted as decoded UTF-8), the bytes kept of it are let go, the
/// rest of it is read past without being kept, and the message goes on with an empty payload and
/// the member <see cref="RefusedMember"/> giving the payload's size, so the bridge refuses it with
/// its size without it ever becoming a string. Every other message passes unchanged.
/// </summary>
internal sealed class OversizedPayloadFilter
{
    /// <summary>The member put into a refused message's parameters: the payload's size in bytes.
    /// A page cannot forge it: all it controls is the payload's text.</summary>
    public const string RefusedMember = "shellRefusedPayloadBytes";

    private const string BindingCalled = "Runtime.bindingCalled";

    // A buffer that grew past this for one message is let go afterwards instead of being kept.
    private const int KeptCapacity = 1024 * 1024;
    private const int InitialCapacity = 64 * 1024;

    private byte[] data = new byte[InitialCapacity];
    private int length;
    private State state;
    private int payloadStart;
    private PayloadSizeCounter counter;

    public OversizedPayloadFilter(int maxPayloadBytes) => MaxPayloadBytes = maxPayloadBytes;

    private enum State
    {
        Head,
        Payload,
        Skipping,
        Rest,
    }

    public int MaxPayloadBytes { get; }

    /// <summary>The bytes held for the message so far.</summary>
    public long Length => length;

    /// <summary>Messages refused so far (tests, benchmarks).</summary>
    public long Refused { get; private set; }

    /// <summary>Adds the next bytes of the current message (its end not included).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            switch (state)
            {
                case State.Head:
                    Write(bytes);
                    bytes = default;
                    if (length > MaxPayloadBytes) Probe();
                    break;
                case State.Payload:
                    bytes = TakePayload(bytes);
                    break;
                case State.Skipping:
                    bytes = Skip(bytes);
                    break;
                default:
                    Write(bytes);
                    bytes = default;
                    break;
            }
        }
    }

    /// <summary>The whole message (rewritten when its payload was refused); the filter is ready for the next one.</summary>
    public byte[] Complete()
    {
        var message = data.AsSpan(0, length).ToArray();
        if (data.Length > KeptCapacity) data = new byte[InitialCapacity];
        length = 0;
        state = State.Head;
        counter = default;
        return message;
    }

    // Once the message is long enough to hold a payload over the limit: is it a binding call whose
    // payload is still open?
    private void Probe()
    {
        var head = data.AsSpan(0, length);
        var start = PayloadStart(head);
        if (start < 0)
        {
            state = State.Rest;
            return;
        }
        payloadStart = start;
        counter = default;
        state = State.Payload;
        var seen = head[start..];
        for (var i = 0; i < seen.Length; i++)
        {
            if (counter.Take(seen[i]))
            {
                state = State.Rest;
                return;
            }
            if (counter.Bytes > MaxPayloadBytes)
            {
                var after = seen[(i + 1)..].ToArray();
                Refuse();
                var rest = Skip(after);
                if (rest.Length > 0) Write(rest);
                return;
            }
        }
    }

    private ReadOnlySpan<byte> TakePayload(ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            if (counter.Take(bytes[i]))
            {
                Write(bytes[..(i + 1)]);
                state = State.Rest;
                return bytes[(i + 1)..];
            }
            if (counter.Bytes > MaxPayloadBytes)
            {
                Refuse();
                return bytes[(i + 1)..];
            }
        }
        Write(bytes);
        return default;
    }

    private void Refuse()
    {
        length = payloadStart;
        if (data.Length > KeptCapacity) Array.Resize(ref data, Math.Max(InitialCapacity, length));
        state = State.Skipping;
    }

    private ReadOnlySpan<byte> Skip(ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            if (!counter.Take(bytes[i])) continue;
            Write(Encoding.ASCII.GetBytes("\",\"" + RefusedMember + "\":" + counter.Bytes.ToString(CultureInfo.InvariantCulture)));
            Refused++;
            state = State.Rest;
            return bytes[(i + 1)..];
        }
        return default;
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        if (length + bytes.Length > data.Length) Array.Resize(ref data, Math.Max(length + bytes.Length, data.Length * 2));
        bytes.CopyTo(data.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>Where the text of params.payload begins (after its opening quote) in the start of a
    /// message whose method, given before its params, is a binding call; -1 otherwise.</summary>
    internal static int PayloadStart(ReadOnlySpan<byte> head)
    {
        try
        {
            var reader = new Utf8JsonReader(head, isFinalBlock: false, state: default);
            var binding = false;
            var inParams = false;
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                if (reader.CurrentDepth == 1)
                {
                    inParams = false;
                    if (reader.ValueTextEquals("method"u8))
                    {
                        if (!reader.Read()) return -1;
                        binding = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(BindingCalled);
                        // The browser writes an event's method first; anything else is no binding call.
                        if (!binding) return -1;
                    }
                    else if (!binding)
                    {
                        return -1;
                    }
                    else if (reader.ValueTextEquals("params"u8))
                    {
                        inParams = true;
                    }
                }
                else if (inParams && reader.CurrentDepth == 2 && reader.ValueTextEquals("payload"u8))
                {
                    var at = (int)reader.BytesConsumed;
                    while (at < head.Length && head[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)':') at++;
                    return at < head.Length && head[at] == (byte)'"' ? at + 1 : -1;
                }
            }
        }
        catch (JsonException)
        {
        }
        return -1;
    }
}
