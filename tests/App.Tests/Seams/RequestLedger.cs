using System.Net.Http.Headers;
using Modules.Net;

namespace App.Tests.Seams;

/// <summary>
/// Every request the shell sends, noted the moment it leaves the server API's client: what it
/// carries that names a player (bearer token, cookies, the body or query with "uuid" and
/// "id_user") and who the game page showed at that very moment. It also counts the requests of
/// the running shell that have not been answered yet, so the walk steps frames only when an
/// answer has come, and the frame clock does not run on while loopback is slow.
/// </summary>
internal sealed class RequestLedger
{
    private readonly List<Entry> entries = [];
    private int inFlight;
    private int generation;

    /// <summary>Who the page shows now; asked on the thread that sends, at the moment it sends.</summary>
    public Func<PageWatch.PageMoment> pagePlayer { get; set; } = () => default;

    /// <summary>Set whenever an answer of the running shell has come back.</summary>
    public ManualResetEventSlim activity { get; } = new(false);

    public int Count
    {
        get { lock (entries) return entries.Count; }
    }

    /// <summary>Requests of the running shell still waiting for their answer.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public IReadOnlyList<Entry> Since(int from)
    {
        lock (entries) return entries.Skip(from).ToArray();
    }

    /// <summary>The shell was killed: what it still had under way is nobody's to wait for.</summary>
    public void NewProcess()
    {
        Interlocked.Increment(ref generation);
        Volatile.Write(ref inFlight, 0);
        activity.Set();
    }

    /// <summary>Wraps the transport the stand-in records on, outside its cookie handler.</summary>
    public Func<CookieJar, HttpMessageHandler> Wrap(Func<CookieJar, HttpMessageHandler> transport) =>
        jar => new Handler(this, jar, transport(jar));

    private Entry Begin(HttpRequestMessage request, CookieJar jar)
    {
        var uri = request.RequestUri!;
        var page = pagePlayer();
        var entry = new Entry(request.Method, uri, Bearer(request.Headers.Authorization), jar.GetCookieHeader(uri), page.Shown, page.LastSaved,
            Volatile.Read(ref generation));
        lock (entries) entries.Add(entry);
        Interlocked.Increment(ref inFlight);
        return entry;
    }

    private void End(Entry entry)
    {
        if (entry.Generation == Volatile.Read(ref generation)) Interlocked.Decrement(ref inFlight);
        activity.Set();
    }

    private static string? Bearer(AuthenticationHeaderValue? header) =>
        header is { Scheme: var scheme, Parameter: { Length: > 0 } token } && scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase) ? token : null;

    /// <summary>One request as it left; <see cref="Body"/> follows once it has been read.</summary>
    internal sealed class Entry(HttpMethod method, Uri uri, string? bearer, string cookies, long? pageShowed, long? lastSaved, int generation)
    {
        public HttpMethod Method { get; } = method;

        public Uri Uri { get; } = uri;

        public string? Bearer { get; } = bearer;

        /// <summary>The Cookie header the jar gave the request (empty for none).</summary>
        public string Cookies { get; } = cookies;

        /// <summary>The player whose token the page last had when the request left; null for nobody.</summary>
        public long? PageShowed { get; } = pageShowed;

        /// <summary>While the page showed nobody: the player it showed last, if still saved then.</summary>
        public long? LastSaved { get; } = lastSaved;

        public int Generation { get; } = generation;

        public string? Body { get; set; }

        public string Path => Uri.AbsolutePath;

        public override string ToString() => Method + " " + Path;
    }

    private sealed class Handler(RequestLedger ledger, CookieJar jar, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before anything is awaited: on the thread that sends, the page's player of this moment.
            var entry = ledger.Begin(request, jar);
            try
            {
                if (request.Content is { } content) entry.Body = await content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                ledger.End(entry);
            }
        }
    }
}
