using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>
/// A request or answer body as a log line shows it: masked and cut to a bounded length. It writes
/// itself into the line's buffer; a short body without a secret name in it is copied as it is.
/// </summary>
internal readonly struct LoggedBody(string text, int max, IReadOnlySet<string> secretNames, bool whole) : ISpanFormattable
{
    /// <summary>A body this client sent: the whole JSON text is masked, then cut.</summary>
    public static LoggedBody Sent(string? text, int max, IReadOnlySet<string> secretNames) => new(text ?? "", max, secretNames, whole: true);

    /// <summary>An answer: cut first, then its head masked (as a fragment when it was cut), so a
    /// long answer costs no more than its head.</summary>
    public static LoggedBody Received(string text, int max, IReadOnlySet<string> secretNames) => new(text, max, secretNames, whole: false);

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var shown = ToString();
        charsWritten = shown.TryCopyTo(destination) ? shown.Length : 0;
        return charsWritten == shown.Length;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    public override string ToString()
    {
        if (whole) return LogText.Cut(LogMask.MaskJson(text, secretNames), max);
        if (text.Length <= max) return LogMask.MaskJson(text, secretNames);
        return CutReceived(text, max, secretNames);
    }

    // Apart, so the mask's closure is made only for a body that is cut.
    private static string CutReceived(string text, int max, IReadOnlySet<string> names) =>
        LogText.Cut(text, max, head => LogMask.MaskJsonFragment(head, names));
}
