using System.Globalization;
using Engine.Hosting;
using Engine.Platform;
using WebView;
using WebView.Chromium;

// Usage: WebViewCrashChild <data folder> [run marker]
// Opens a Chromium web view, prints "<browser pid> <profile folder>" once the browser runs, then
// keeps the frame loop going until it is killed. With a run marker, the browser's environment
// carries WEBVIEW_TEST_RUN=<marker> (every process the browser starts inherits it, so the tests
// can find them all), and "launching" is printed just before the view starts its browser, so a
// test can kill this process at any moment of the launch.
if (args.Length is not (1 or 2))
{
    Console.Error.WriteLine("usage: WebViewCrashChild <data folder> [run marker]");
    return 2;
}

var services = new RecordingAppServices(args[0]);
using var host = new HeadlessHost(services: services);
var options = new ChromiumWebViewOptions { TrustedOrigins = ["http://127.0.0.1"] };
if (args.Length == 2) options = options with { Environment = new Dictionary<string, string> { ["WEBVIEW_TEST_RUN"] = args[1] } };
var view = new ChromiumWebView(host, options);
if (args.Length == 2)
{
    Console.Out.WriteLine("launching");
    Console.Out.Flush();
}
view.Init(new WebViewCallbacks());
if (!host.RunUntil(() => view.Ready.IsCompleted, TimeSpan.FromSeconds(30)) || !view.Ready.IsCompletedSuccessfully)
{
    Console.Error.WriteLine("The browser did not start.");
    return 1;
}
var profile = Directory.GetDirectories(Path.Combine(args[0], "WebView"), "profile-*").Single();
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{view.BrowserProcessId} {profile}"));
Console.Out.Flush();
while (true) host.RunUntil(() => false, TimeSpan.FromSeconds(1));
