using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>
/// A small client for JSON web APIs: GET with query parameters, POST with a JSON body, a fixed
/// number of repeats with a pause between them, and log lines that never show a credential.
/// </summary>
public partial class JsonHttpClient : HttpClient
{
    /// <summary>How much of a request or answer body a log line shows.</summary>
    public const int LoggedBodyLength = 500;

    private readonly IReadOnlySet<string> secretNames;

    public JsonHttpClient(bool verbose, IEnumerable<string>? secretNames = null)
    {
        this.verbose = verbose;
        this.secretNames = LogMask.Names(secretNames);
    }

    public JsonHttpClient(HttpMessageHandler handler, bool verbose, IEnumerable<string>? secretNames = null)
        : base(handler)
    {
        this.verbose = verbose;
        this.secretNames = LogMask.Names(secretNames);
    }

    public JsonHttpClient(HttpMessageHandler handler, bool disposeHandler, bool verbose, IEnumerable<string>? secretNames = null)
        : base(handler, disposeHandler)
    {
        this.verbose = verbose;
        this.secretNames = LogMask.Names(secretNames);
    }

    /// <summary>How many times a failed attempt is repeated; a call makes at most this + 1 attempts.</summary>
    public int requestAutoRetries { get; set; }

    /// <summary>Pause before each repeated attempt, in milliseconds.</summary>
    public int retryDelay { get; set; } = 2000;

    /// <summary>Log every request and answer, not only the failed ones.</summary>
    public bool verbose { get; set; }

    /// <summary>The clock the pauses run on; tests hand in a fake one.</summary>
    public TimeProvider timeProvider { get; set; } = TimeProvider.System;

    /// <summary>The clock the attempt timeout runs on; none: the clock of the pauses.</summary>
    public TimeProvider? attemptTimeProvider { get; set; }

    /// <summary>How long one attempt may wait for the whole answer before it fails like a lost
    /// connection (and is repeated like one). Infinite (the default): no limit of the client's own.</summary>
    public TimeSpan attemptTimeout { get; set; } = System.Threading.Timeout.InfiniteTimeSpan;

    /// <summary>The names whose values are masked in logged URIs and bodies.</summary>
    public IReadOnlySet<string> SecretNames => secretNames;

    public event RequestFailedDelegate? requestFailed;

    public event RequestRetriedDelegate? requestRetried;

    public Task<string> GetJsonAsync(string uri, IReadOnlyDictionary<string, object?>? parameters = null) =>
        SendJsonRequestAsync(HttpMethod.Get, WithQuery(uri, parameters), null);

    public Task<T?> GetJsonAsync<T>(string uri, IReadOnlyDictionary<string, object?>? parameters = null) =>
        SendJsonRequestAsync<T>(HttpMethod.Get, WithQuery(uri, parameters), null);

    public Task<string> PostJsonAsync(string uri, object? payload) =>
        SendJsonRequestAsync(HttpMethod.Post, uri, payload);

    public Task<T?> PostJsonAsync<T>(string uri, object? payload) =>
        SendJsonRequestAsync<T>(HttpMethod.Post, uri, payload);

    public async Task<T?> SendJsonRequestAsync<T>(HttpMethod method, string uri, object? payload)
    {
        var text = await SendJsonRequestAsync(method, uri, payload);
        try
        {
            if (string.IsNullOrWhiteSpace(text)) return default;
            return JsonSerializer.Deserialize<T>(text, JsonConventions.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            requestFailed?.Invoke(payload, uri, method, e);
            throw;
        }
    }

    public async Task<string> SendJsonRequestAsync(HttpMethod method, string uri, object? payload)
    {
        if (method != HttpMethod.Get && method != HttpMethod.Post)
        {
            var unsupported = new HttpRequestException(string.Format(CultureInfo.InvariantCulture,
                "Method {0} not supported by {1}", method, nameof(JsonHttpClient)));
            requestFailed?.Invoke(payload, uri, method, unsupported);
            throw unsupported;
        }

        string? body = null;
        if (method == HttpMethod.Post && payload is not null)
            body = JsonSerializer.Serialize(payload, payload.GetType(), JsonConventions.Options);

        // Settings may change between calls; one call keeps the values it started with.
        var retries = requestAutoRetries;
        var pause = retryDelay;
        var logAll = verbose;
        var timeout = attemptTimeout;
        var deadlineClock = attemptTimeProvider ?? timeProvider;
        for (var attempt = 0; attempt <= retries; attempt++)
        {
            // One attempt is written out here rather than in a method of its own: a second async
            // layer would cost every request its own state machine and task.
            CancellationTokenSource? deadline = null;
            try
            {
                try
                {
                    if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline = new CancellationTokenSource(timeout, deadlineClock);
                    var cancellationToken = deadline?.Token ?? CancellationToken.None;
                    using var request = new HttpRequestMessage(method, uri);
                    if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");

                    if (logAll) LogRequest(request, body);
                    using var response = await SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken);
                    var success = response.IsSuccessStatusCode;
                    if (!success && !logAll) LogRequest(request, body);
                    // The lines are built only when they are written (the handler checks the level first).
                    if (logAll || !success) Log.Info($"Response: {HttpDescriptions.Describe(response)}");

                    var text = await response.Content.ReadAsStringAsync(cancellationToken);
                    if (logAll || !success) Log.Info($"Response content: {LoggedBody.Received(text, LoggedBodyLength, secretNames)}");
                    if (success) return text;
                    throw StatusFailure(method, uri, request, response);
                }
                catch (OperationCanceledException) when (deadline?.IsCancellationRequested == true)
                {
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                        "{0} request to {1} failed: no answer within {2} s", method.Method, LogMask.MaskUri(uri, secretNames), timeout.TotalSeconds));
                }
                finally
                {
                    deadline?.Dispose();
                }
            }
            catch (Exception e)
            {
                // Any failure of an attempt counts, not only transport errors: an invalid address
                // or header must end in requestFailed like a lost connection does.
                if (attempt == retries)
                {
                    requestFailed?.Invoke(body, uri, method, e);
                    throw;
                }
                requestRetried?.Invoke(body, uri, method, attempt, e);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, pause)), timeProvider);
            }
        }

        throw new HttpRequestException("Request to " + LogMask.MaskUri(uri, secretNames) + " failed: request failed but did not throw");
    }

    // The message names the requested address; its secret parameters are masked because callers
    // log the message of a failed call.
    private HttpRequestException StatusFailure(HttpMethod method, string uri, HttpRequestMessage request, HttpResponseMessage response)
    {
        var requested = response.RequestMessage?.RequestUri ?? request.RequestUri;
        var absolute = requested is null ? uri : requested.IsAbsoluteUri ? requested.AbsoluteUri : requested.OriginalString;
        var code = response.StatusCode;
        var name = Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);
        return new HttpRequestException(string.Format(CultureInfo.InvariantCulture,
            "{0} request to {1} failed: status code {2} {3}",
            method.Method, LogMask.MaskUri(absolute, secretNames), (int)code, name), null, code);
    }

    private void LogRequest(HttpRequestMessage request, string? body)
    {
        Log.Info($"Request: {HttpDescriptions.Describe(request, DefaultRequestHeaders, BaseAddress, secretNames)}");
        Log.Info($"Request content: {LoggedBody.Sent(body, LoggedBodyLength, secretNames)}");
    }

    private static string WithQuery(string uri, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null) return uri;
        // Without "?" or "#" the parameters simply follow the address: built in one pooled buffer.
        if (uri.AsSpan().IndexOfAny('?', '#') >= 0) return InsertQueryParameters(uri, CreateQueryParameters(parameters));
        var builder = new QueryBuilder(stackalloc char[256]);
        try
        {
            builder.AppendRaw(uri);
            builder.AppendRaw("?");
            AppendParameters(ref builder, parameters);
            return builder.ToString();
        }
        finally
        {
            builder.Dispose();
        }
    }

    /// <summary>Puts an encoded parameter string into a URI: before a fragment, after an existing
    /// query, or at the end.</summary>
    public static string InsertQueryParameters(string uri, string parameters)
    {
        // Every alternative of the pattern holds a "?" or a "#": without either there is no match.
        if (uri.AsSpan().IndexOfAny('?', '#') < 0) return string.Concat(uri, "?", parameters);
        var match = QueryOrFragment().Match(uri);
        if (!match.Success) return uri + "?" + parameters;
        if (match.Value == "#")
            return uri[..match.Index] + "?" + parameters + uri[match.Index..];
        if (match.Value == "?") return uri + "&" + parameters;
        var last = match.Index + match.Length - 1;
        return uri[..last] + "&" + parameters + uri[last..];
    }

    /// <summary>key=value pairs joined by "&amp;", in the map's order. Keys and values are
    /// percent-encoded (UTF-8), so "+", "&amp;", "=", "#", "%" and spaces arrive as sent; letters,
    /// digits and "-", "_", ".", "~" stay as they are.</summary>
    public static string CreateQueryParameters(IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var builder = new QueryBuilder(stackalloc char[256]);
        try
        {
            AppendParameters(ref builder, parameters);
            return builder.ToString();
        }
        finally
        {
            builder.Dispose();
        }
    }

    private static void AppendParameters(ref QueryBuilder builder, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var first = true;
        // The common map is walked with its own enumerator, which is not boxed.
        if (parameters is Dictionary<string, object?> map)
            foreach (var (key, value) in map) AppendParameter(ref builder, key, value, ref first);
        else
            foreach (var (key, value) in parameters) AppendParameter(ref builder, key, value, ref first);
    }

    private static void AppendParameter(ref QueryBuilder builder, string key, object? value, ref bool first)
    {
        if (!first) builder.AppendRaw("&");
        first = false;
        builder.AppendEscaped(key);
        builder.AppendRaw("=");
        if (value is null)
            Log.Warning("Parameter for GET query is null: " + key);
        else
            builder.AppendEscapedValue(value);
    }

    [GeneratedRegex(@"\?\#|\?.+\#|[^\?\S]*\#|[^\#\S]*\?")]
    private static partial Regex QueryOrFragment();
}
