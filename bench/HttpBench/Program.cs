using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchShared;
using HttpBench;
using Modules.GraphQL;
using Modules.Net;

// The shell's JSON HTTP client (JsonHttpClient over ShellTransport, as the backend calls use it:
// verbose, the backend's secret names) against a bare HttpClient, the same GET and POST to a
// loopback API, with the shell's logging as shipped (without and with its console mirror), with
// the information level off and with Serilog's file sink in place of the shell's provider. One run.
// Usage: HttpBench [--requests N] [--warmup N] [--label NAME] [--modes shipped,off,console,serilog] [--allocations]
if (args.Contains(LoopbackApi.ServeArgument))
{
    await LoopbackApi.ServeAsync();
    return 0;
}
var requests = IntArg("--requests", 2000);
var warmup = IntArg("--warmup", 500);
var label = StringArg("--label", "this build");
using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
var modes = StringArg("--modes", "shipped,off,console,serilog").Split(',', StringSplitOptions.RemoveEmptyEntries);

// The backend's names whose values never reach the log (the server API's list).
string[] secretNames = ["password", "fb_access_token", "fb_auth_token", "google_auth_token", "game_token", "access_token", "token", "fcm_token", "cas"];

var scratch = Path.Combine(Path.GetTempPath(), "httpbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
using var api = LoopbackApi.Start();
using var shell = new JsonHttpClient(ShellTransport.Create(new CookieJar()), disposeHandler: true, verbose: true, secretNames);
// As the server API makes its client: three repeats, and the game token among the default headers.
shell.requestAutoRetries = 3;
shell.DefaultRequestHeaders.Add("game-token", "bench-game-token");
using var raw = new HttpClient();
raw.DefaultRequestHeaders.Add("game-token", "bench-game-token");
var query = new Dictionary<string, object?> { ["id"] = 42, ["name"] = "Korvali FC" };
var payload = new Dictionary<string, object?> { ["player"] = "p-1234", ["amount"] = 250, ["currency"] = "coins", ["items"] = new[] { 1, 2, 3 } };
var itemUri = api.Origin + "/item";
var echoUri = api.Origin + "/echo";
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
    $"JSON HTTP client ({label}) vs raw HttpClient, loopback, {requests} requests each after {warmup} warm-up (one run, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC)",
    "logging", "request", "client", "latency median", "latency p95", "allocated / request", "beside raw");
try
{
    // Every mode's code runs warm before any is measured, so the first mode is not the coldest.
    foreach (var mode in modes.Distinct())
    {
        using var logging = Setup(mode);
        foreach (var pair in pairs) Measurement.Compare(pair, warmup, warmup);
    }
    foreach (var mode in modes)
    {
        using var logging = Setup(mode);
        foreach (var pair in pairs)
        {
            var (s, r) = Measurement.Compare(pair, requests, warmup);
            double sm = Stats.Median(s.LatencyMs), rm = Stats.Median(r.LatencyMs);
            double sp = Stats.Percentile(s.LatencyMs, 0.95), rp = Stats.Percentile(r.LatencyMs, 0.95);
            table.Add(logging.Name, pair.Name, "raw HttpClient", Ms(rm), Ms(rp), Bytes(r.AllocatedBytesPerRequest), "");
            table.Add(logging.Name, pair.Name, "JsonHttpClient via ShellTransport", Ms(sm), Ms(sp), Bytes(s.AllocatedBytesPerRequest),
                $"median x{Ratio(sm, rm)} (by block x{Stats.Median(s.BlockRatios):0.00}), p95 x{Ratio(sp, rp)}, allocations x{Ratio(s.AllocatedBytesPerRequest, r.AllocatedBytesPerRequest)}");
            // One line per figure for the before/after script (bench/HttpBench/compare.sh).
            Console.Error.WriteLine(string.Join('|', "RESULT", label, mode, pair.Name,
                F(sm), F(rm), F(sp), F(rp), F(s.AllocatedBytesPerRequest), F(r.AllocatedBytesPerRequest), F(Stats.Median(s.BlockRatios))));
        }
        table.Note($"{logging.Name}: {logging.BytesOnDisk.ToString("#,0", CultureInfo.InvariantCulture)} bytes of log lines were written.");
    }
}
finally
{
    if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
}
table.Note("The shell's side runs verbose (every request and answer logged, as the server API ships it) with the backend's secret names; the logging is the shell's level and its rolling file provider in a scratch folder (the console mirror only in the console mode, its output thrown away).");
table.Note("The API runs in a child process (Kestrel, loopback), so the allocations are the client side's only: every thread of the bench process (the log writer's too), counted per block of 100 requests.");
table.Note("Requests run one after another; the two clients alternate in blocks of 100 so the shared machine's drift falls on both. \"By block\": the median over neighbouring block pairs of the shell block's median over the raw block's.");
table.Print(Console.Out);
if (sampler is not null)
{
    Console.WriteLine("Allocations sampled by type (both clients, all modes):");
    sampler.Print(Console.Out);
}
var path = ResultTable.ArtifactsPath(Path.Combine("bench", "http.md"));
table.WriteMarkdown(path);
Console.WriteLine("Written to " + path);
return 0;

LoggingSetup Setup(string mode) => mode switch
{
    "shipped" => LoggingSetup.Shipped(scratch),
    "off" => LoggingSetup.LevelOff(scratch),
    "console" => LoggingSetup.WithConsole(scratch),
    "serilog" => LoggingSetup.Serilog(scratch),
    _ => throw new ArgumentException("Unknown mode " + mode),
};

static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

// Rounds to whole bytes with grouped thousands: 12345.6 becomes 12,346 B.
static string Bytes(double v) => v.ToString("#,0", CultureInfo.InvariantCulture) + " B";

static string Ratio(double a, double b) => (a / b).ToString("0.00", CultureInfo.InvariantCulture);

static string F(double v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

// Missing, unreadable, zero or negative values give the fallback, so the request count that
// Measurement divides by is at least 1, and --warmup 0 still warms up with 300.
int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
        ? value
        : fallback;
}

string StringArg(string name, string fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}
