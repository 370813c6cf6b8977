using System.Globalization;
using Engine.Hosting;
using Engine.Platform;
using WebView;
using WebView.Chromium;

// Usage: WebViewCrashChild <data folder>
// Opens a Chromium web view, prints "<browser pid> <profile folder>" once the browser runs, then
// keeps the frame loop going until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: WebViewCrashChild <data folder>");
    return 2;
}

var services = new RecordingAppServices(args[0]);
using var host = new HeadlessHost(services: services);
var view = new ChromiumWebView(host, new ChromiumWebViewOptions { TrustedOrigins = ["http://127.0.0.1"] });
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
