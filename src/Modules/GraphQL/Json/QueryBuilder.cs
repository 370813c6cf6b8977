using System.Buffers;
using System.Globalization;

namespace Modules.GraphQL;

/// <summary>
/// Builds a query string in a stack buffer that grows into pooled arrays, percent-encoding keys
/// and values in place, so a query costs the one string it ends as.
/// </summary>
internal ref struct QueryBuilder(Span<char> initial)
{
    private Span<char> buffer = initial;
    private char[]? rented;
    private int length;

    public void AppendRaw(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer[length..]);
        length += text.Length;
    }

    /// <summary>Appends the text percent-encoded as <see cref="Uri.EscapeDataString(string)"/> does.</summary>
    public void AppendEscaped(ReadOnlySpan<char> text)
    {
        while (true)
        {
            if (Uri.TryEscapeDataString(text, buffer[length..], out var written))
            {
                length += written;
                return;
            }
            // Escaped, a character takes at most 9 characters (three UTF-8 bytes, each as %XX).
            Reserve(Math.Max(text.Length * 9, 16));
        }
    }

    /// <summary>Appends a value as the invariant culture writes it, percent-encoded.</summary>
    public void AppendEscapedValue(object value)
    {
        switch (value)
        {
            case string text:
                AppendEscaped(text);
                return;
            // Numbers write only characters that need no escaping; they are formatted in place.
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                var number = (ISpanFormattable)value;
                int written;
                while (!number.TryFormat(buffer[length..], out written, default, CultureInfo.InvariantCulture)) Reserve(32);
                length += written;
                return;
            default:
                AppendEscaped(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                return;
        }
    }

    public override readonly string ToString() => new(buffer[..length]);

    public void Dispose()
    {
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        rented = null;
    }

    private void Reserve(int more)
    {
        if (buffer.Length - length >= more) return;
        var larger = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
        buffer[..length].CopyTo(larger);
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        buffer = rented = larger;
    }
}
