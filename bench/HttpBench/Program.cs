/*
 * Compares latency and allocations of two HTTP clients making the same requests, prints a table
 * and saves it as Markdown. The executable has two roles: with the serve argument it is the server
 * and returns when its input closes, otherwise it starts that server as a child and measures
 * against it. Each pair holds one delegate per client; Measurement.Compare times both, and the
 * loop adds two rows for each pair, raw first.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchShared;
using HttpBench;
using Modules.GraphQL;
using Modules.Net;

// The shell's JSON HTTP client (JsonHttpClient over ShellTransport, as the backend calls use it)
// against a bare HttpClient, the same GET and POST to a loopback API. One run.
// Usage: HttpBench [--requests N] [--warmup N]
if (args.Contains(LoopbackApi.ServeArgument))
{
    // Branching off before anything else keeps the child from printing ahead of its address or
    // starting a child of its own.
    await LoopbackApi.ServeAsync();
    return 0;
}
var requests = IntArg("--requests", 2000);
var warmup = IntArg("--warmup", 300);

// Using declarations are disposed in reverse order, so both clients are gone before the server is
// stopped.
using var api = LoopbackApi.Start();
using var shell = new JsonHttpClient(ShellTransport.Create(new CookieJar()), disposeHandler: true, verbose: false);
using var raw = new HttpClient();
var query = new Dictionary<string, object?> { ["id"] = 42, ["name"] = "Korvali FC" };
var payload = new Dictionary<string, object?> { ["player"] = "p-1234", ["amount"] = 250, ["currency"] = "coins", ["items"] = new[] { 1, 2, 3 } };
var itemUri = api.Origin + "/item";
var echoUri = api.Origin + "/echo";
// Built with the shell client's own method, so both sides send the same query text.
var rawQuery = "?" + JsonHttpClient.CreateQueryParameters(query);

async Task<string> RawGet() => await raw.GetStringAsync(itemUri + rawQuery);

async Task<string> RawPost()
{
    // The payload is serialized on each call, so the raw figures include the JSON work too.
    using var content = new StringContent(JsonSerializer.Serialize(payload), Encoding.UTF8, "application/json");
    using var response = await raw.PostAsync(echoUri, content);
    response.EnsureSuccessStatusCode();
    return await response.Content.ReadAsStringAsync();
}

// In each pair the shell client's delegate comes before the raw one; swapping them would put the
// figures under the wrong client.
RequestPair[] pairs =
[
    new("GET /item?id=42&name=...", () => shell.GetJsonAsync(itemUri, query), RawGet),
    // The raw side's query is built once; so is the shell's here, which leaves the client's own cost.
    new("GET, query built once", () => shell.GetJsonAsync(itemUri + rawQuery), RawGet),
    new("POST /echo (JSON body)", () => shell.PostJsonAsync(echoUri, payload), RawPost),
];

var table = new ResultTable(
    $"JSON HTTP client vs raw HttpClient, loopback, {requests} requests each after {warmup} warm-up (one run, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC)",
    "request", "client", "latency median", "latency p95", "allocated / request", "beside raw");
foreach (var pair in pairs)
{
    var (s, r) = Measurement.Compare(pair, requests, warmup);
    table.Add(pair.Name, "raw HttpClient", Ms(Stats.Median(r.LatencyMs)), Ms(Stats.Percentile(r.LatencyMs, 0.95)), Bytes(r.AllocatedBytesPerRequest), "");
    // Ratios are shell over raw: 0.300 ms against 0.200 ms gives x1.50, so a value above 1 means
    // the raw client did better.
    table.Add(pair.Name, "JsonHttpClient via ShellTransport", Ms(Stats.Median(s.LatencyMs)), Ms(Stats.Percentile(s.LatencyMs, 0.95)), Bytes(s.AllocatedBytesPerRequest),
        $"median x{Ratio(Stats.Median(s.LatencyMs), Stats.Median(r.LatencyMs))}, allocations x{Ratio(s.AllocatedBytesPerRequest, r.AllocatedBytesPerRequest)}");
}
// The 100 in these notes is the default block size of Measurement.Compare written out as text, so
// the two have to change together.
table.Note("The API runs in a child process (Kestrel, loopback), so the allocations are the client side's only: every thread of the bench process, counted per block of 100 requests.");
table.Note("Requests run one after another; the two clients alternate in blocks of 100 so the shared machine's drift falls on both.");
table.Print(Console.Out);
var path = ResultTable.ArtifactsPath(Path.Combine("bench", "http.md"));
table.WriteMarkdown(path);
Console.WriteLine("Written to " + path);
return 0;

static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

// Rounds to whole bytes with grouped thousands: 12345.6 becomes 12,346 B.
static string Bytes(double v) => v.ToString("#,0", CultureInfo.InvariantCulture) + " B";

static string Ratio(double a, double b) => (a / b).ToString("0.00", CultureInfo.InvariantCulture);

// Missing, unreadable, zero or negative values give the fallback, so the request count that
// Measurement divides by is at least 1, and --warmup 0 still warms up with 300.
int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
        ? value
        : fallback;
}
