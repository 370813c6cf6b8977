/*
 * Turns an HTTP request or response into a one-line log text without building it until something
 * formats it. Describe wraps the message in a small struct that only keeps references, so the text
 * reflects the message as it stands when TryFormat runs. TryFormat passes the pieces in order
 * through a LineWriter over the caller's span and returns false if they did not fit. ToString
 * takes the same path, with buffers that grow until the line fits.
 */
using System.Globalization;
using System.Net.Http.Headers;

namespace Modules.GraphQL;

/// <summary>
/// One-line descriptions of requests and answers for the log. They name the headers but never
/// show their values: the bearer token, the game token and session cookies travel there. Each
/// writes itself into the log line's buffer, so a logged request costs no strings of its own.
/// </summary>
internal static class HttpDescriptions
{
    /// <summary>
    /// The client's default headers and base address are passed separately because HttpClient
    /// merges them into the request only on sending, and JsonHttpClient may log before that.
    /// </summary>
    public static RequestDescription Describe(HttpRequestMessage request, HttpRequestHeaders defaults, Uri? baseAddress, IReadOnlySet<string> secretNames) =>
        new(request, defaults, baseAddress, secretNames);

    public static ResponseDescription Describe(HttpResponseMessage response) => new(response);

    /// <summary>"Method: GET, RequestUri: '…', Version: 1.1, Headers: [a, b]".</summary>
    internal readonly struct RequestDescription(HttpRequestMessage request, HttpRequestHeaders defaults, Uri? baseAddress, IReadOnlySet<string> secretNames) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            var target = request.RequestUri;
            var address = target is null ? ""
                : !target.IsAbsoluteUri && baseAddress is not null ? new Uri(baseAddress, target).AbsoluteUri
                : target.IsAbsoluteUri ? target.AbsoluteUri : target.OriginalString;
            var line = new LineWriter(destination);
            line.Append("Method: ");
            line.Append(request.Method.Method);
            line.Append(", RequestUri: '");
            line.Append(LogMask.MaskUri(address, secretNames));
            line.Append("', Version: ");
            line.Append(request.Version);
            line.Append(", Headers: [");
            HeaderNames.Write(ref line, defaults, request.Headers, request.Content?.Headers);
            line.Append("]");
            charsWritten = line.Written;
            // False tells the caller to format again into a larger span; what was written so far
            // is only the start of the line.
            return !line.Overflowed;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => LineWriter.ToString(this);

        public override string ToString() => LineWriter.ToString(this);
    }

    /// <summary>"StatusCode: 200, ReasonPhrase: 'OK', Version: 1.1, Headers: [a, b]".</summary>
    internal readonly struct ResponseDescription(HttpResponseMessage response) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            var line = new LineWriter(destination);
            line.Append("StatusCode: ");
            // The cast prints the number, 404 rather than NotFound.
            line.Append((int)response.StatusCode);
            line.Append(", ReasonPhrase: '");
            // A null phrase appends nothing and leaves the quotes empty.
            line.Append(response.ReasonPhrase);
            line.Append("', Version: ");
            line.Append(response.Version);
            line.Append(", Headers: [");
            HeaderNames.Write(ref line, response.Headers, response.Content.Headers, null);
            line.Append("]");
            charsWritten = line.Written;
            return !line.Overflowed;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => LineWriter.ToString(this);

        public override string ToString() => LineWriter.ToString(this);
    }

    private static class HeaderNames
    {
        // The names of all three collections, each once (ignoring case), in order.
        public static void Write(ref LineWriter line, HttpHeaders first, HttpHeaders? second, HttpHeaders? third)
        {
            var any = false;
            // NonValidated lists the headers without parsing their values. After sending, the
            // defaults are also in the request's own headers, hence the duplicate checks below:
            // Authorization, then authorization and Accept, then Content-Type give "Authorization,
            // Accept, Content-Type".
            foreach (var header in first.NonValidated) Add(ref line, header.Key, ref any);
            if (second is not null)
                foreach (var header in second.NonValidated)
                    if (!first.NonValidated.Contains(header.Key)) Add(ref line, header.Key, ref any);
            // With second null the comparison is null != true, which holds, so the name is still
            // added.
            if (third is not null)
                foreach (var header in third.NonValidated)
                    if (!first.NonValidated.Contains(header.Key) && second?.NonValidated.Contains(header.Key) != true) Add(ref line, header.Key, ref any);
        }

        private static void Add(ref LineWriter line, string name, ref bool any)
        {
            // The flag is shared by all three loops, so an empty first collection leaves no
            // leading comma.
            if (any) line.Append(", ");
            line.Append(name);
            any = true;
        }
    }

    /// <summary>Appends into a fixed span and remembers when it did not fit.</summary>
    internal ref struct LineWriter(Span<char> destination)
    {
        /// <summary>
        /// Methods read this field; the name on the right is the constructor parameter.
        /// </summary>
        private readonly Span<char> destination = destination;

        public int Written { get; private set; }

        /// <summary>
        /// Once set it stays set, so a later, shorter piece cannot slip in after a missing one.
        /// </summary>
        public bool Overflowed { get; private set; }

        public void Append(string? text)
        {
            if (Overflowed || !text.AsSpan().TryCopyTo(destination[Written..])) Overflowed = true;
            else Written += text?.Length ?? 0;
        }

        public void Append<T>(T value) where T : ISpanFormattable
        {
            // A failed piece leaves Written at the end of the last complete one.
            if (!Overflowed && value.TryFormat(destination[Written..], out var written, default, CultureInfo.InvariantCulture)) Written += written;
            else Overflowed = true;
        }

        public static string ToString<T>(T value) where T : ISpanFormattable
        {
            // Each try starts over in a new buffer: a 600-character line fails at 256 and 512 and
            // fits at 1024. The loop ends only if TryFormat returns false for lack of room and
            // nothing else.
            var size = 256;
            while (true)
            {
                var buffer = new char[size];
                if (value.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture)) return new string(buffer, 0, written);
                size *= 2;
            }
        }
    }
}
