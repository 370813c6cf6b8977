using System.Collections;
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// The state of one log entry: its finished text, either a string or characters in a pooled
/// buffer that is valid only while the entry is being logged. The shell's file provider writes the
/// characters as they are; any other provider gets them as one "Message" property or, through
/// <see cref="Format"/>, as a string.
/// </summary>
public readonly struct LogLine : IReadOnlyList<KeyValuePair<string, object?>>
{
    private const string Template = "{Message}";

    private readonly string? text;
    private readonly char[]? buffer;
    private readonly int length;

    public LogLine(string text)
    {
        this.text = text;
        buffer = null;
        length = text.Length;
    }

    internal LogLine(char[] buffer, int length)
    {
        text = null;
        this.buffer = buffer;
        this.length = length;
    }

    /// <summary>The text without copying it.</summary>
    public ReadOnlySpan<char> Span => text is not null ? text.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>The formatter handed to <see cref="ILogger.Log{TState}"/>: the text as a string
    /// (the same string when the entry was given one, so nothing is copied).</summary>
    public static readonly Func<LogLine, Exception?, string> Format = static (line, _) => line.ToString();

    public override string ToString() => text ?? new string(buffer.AsSpan(0, length));

    public int Count => 2;

    public KeyValuePair<string, object?> this[int index] => index switch
    {
        0 => new("Message", ToString()),
        1 => new("{OriginalFormat}", Template),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
