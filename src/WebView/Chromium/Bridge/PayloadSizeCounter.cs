namespace WebView.Chromium.Bridge;

/// <summary>
/// Follows the raw bytes of a JSON string literal (after its opening quote), one byte at a time,
/// and counts the UTF-8 bytes the decoded text will have, the way <see cref="JsonStringText"/>
/// decodes it (an unpaired surrogate becomes U+FFFD). Escapes may be split anywhere between calls.
/// </summary>
internal struct PayloadSizeCounter
{
    private const byte Backslash = (byte)'\\';
    private const byte Quote = (byte)'"';

    private bool escaped;
    private int hexLeft;
    private int unit;
    private bool highPending;

    /// <summary>UTF-8 bytes of the text so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Takes the next byte; true when it is the string's closing quote.</summary>
    public bool Take(byte b)
    {
        if (hexLeft > 0)
        {
            unit = (unit << 4) | Hex(b);
            if (--hexLeft == 0) Unit(unit);
            return false;
        }
        if (escaped)
        {
            escaped = false;
            if (b == (byte)'u')
            {
                hexLeft = 4;
                unit = 0;
                return false;
            }
            EndLoneHigh();
            Bytes++;
            return false;
        }
        if (b == Backslash)
        {
            escaped = true;
            return false;
        }
        EndLoneHigh();
        if (b == Quote) return true;
        Bytes++;
        return false;
    }

    private void Unit(int code)
    {
        if (highPending)
        {
            highPending = false;
            if (char.IsLowSurrogate((char)code))
            {
                Bytes += 4;
                return;
            }
            Bytes += 3;
        }
        if (char.IsHighSurrogate((char)code)) highPending = true;
        else if (char.IsLowSurrogate((char)code)) Bytes += 3;
        else Bytes += code < 0x80 ? 1 : code < 0x800 ? 2 : 3;
    }

    private void EndLoneHigh()
    {
        if (!highPending) return;
        highPending = false;
        Bytes += 3;
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => 0,
    };
}
