/*
 * Collects the parts of an interpolated log message in one rented character array. The
 * compiler-generated call site runs the constructor, then the append methods in text order if the
 * level is on, and passes the handler by reference to Log.Info. That method writes the first
 * Length characters of Buffer and calls Release, after which the characters must not be read. A
 * null buffer marks a handler that is switched off, so appending needs a non-null one.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Builds an information line from an interpolated string only when the line will be written
/// somewhere: with the level off the parts are never formatted, and with it on they are formatted
/// into a pooled buffer instead of a new string. Formats like string interpolation does (the
/// current culture, format strings and alignment).
/// </summary>
[InterpolatedStringHandler]
public ref struct InfoLineHandler
{
    private char[]? buffer;
    private int length;

    public InfoLineHandler(int literalLength, int formattedCount, out bool shouldAppend)
    {
        shouldAppend = Log.IsEnabled(LogLevel.Information);
        // Guesses 16 characters per formatted part, with a floor of 256: 300 literal characters
        // and 3 parts ask for 348, while 20 and 2 (52) ask for 256. A low guess only costs a Grow.
        buffer = shouldAppend ? ArrayPool<char>.Shared.Rent(Math.Max(256, literalLength + (formattedCount * 16))) : null;
        length = 0;
    }

    internal readonly bool Enabled => buffer is not null;

    internal readonly char[] Buffer => buffer!;

    internal readonly int Length => length;

    public void AppendLiteral(string value) => AppendSpan(value);

    public void AppendFormatted(string? value) => AppendSpan(value);

    /// <summary>
    /// The explicit type argument selects the generic overload; without it the call would bind to
    /// this method again and recurse without end.
    /// </summary>
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => AppendFormatted<string?>(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => AppendSpan(value);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null)
    {
        _ = format;
        var start = length;
        AppendSpan(value);
        Align(start, alignment);
    }

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => AppendFormatted<object?>(value, alignment, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        var start = length;
        if (value is ISpanFormattable)
        {
            // A false result means the value did not fit, so the buffer at least doubles and
            // formatting restarts at the same position; length moves only after success.
            int written;
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(length), out written, format, null)) Grow(buffer!.Length * 2);
            length += written;
        }
        else if (value is IFormattable)
        {
            AppendSpan(((IFormattable)value).ToString(format, null));
        }
        else if (value is not null)
        {
            AppendSpan(value.ToString());
        }
        // Null appends nothing but is still padded: alignment 5 gives five spaces.
        Align(start, alignment);
    }

    internal void Release()
    {
        if (buffer is not null) ArrayPool<char>.Shared.Return(buffer);
        // Clearing the field keeps a second Release from returning the same array twice.
        buffer = null;
        length = 0;
    }

    private void AppendSpan(ReadOnlySpan<char> value)
    {
        if (length + value.Length > buffer!.Length) Grow(length + value.Length);
        value.CopyTo(buffer.AsSpan(length));
        length += value.Length;
    }

    // Right-aligned for a positive alignment, left-aligned for a negative one, as string.Format.
    private void Align(int start, int alignment)
    {
        var width = Math.Abs(alignment);
        var written = length - start;
        if (written >= width) return;
        var pad = width - written;
        if (length + pad > buffer!.Length) Grow(length + pad);
        if (alignment > 0)
        {
            // The text must move before the spaces overwrite its old place: "ab" at 10 with
            // alignment 5 moves to 13, and 10 to 12 become spaces.
            buffer.AsSpan(start, written).CopyTo(buffer.AsSpan(start + pad));
            buffer.AsSpan(start, pad).Fill(' ');
        }
        else
        {
            buffer.AsSpan(length, pad).Fill(' ');
        }
        length += pad;
    }

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(atLeast, buffer!.Length * 2));
        buffer.AsSpan(0, length).CopyTo(bigger);
        // Returned only after the copy, since the pool may hand the array to another renter at
        // once.
        ArrayPool<char>.Shared.Return(buffer);
        buffer = bigger;
    }
}
