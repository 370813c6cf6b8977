using BareWindow;

// The yardstick for the shell's first frame: a process that opens an SDL window, decodes one
// image, draws it with Skia into the window and presents it, printing FirstFrameWindow.PresentedLine
// at once. It uses the libraries the shell draws with and nothing of the shell itself, so the
// time to that line is what any window on this machine costs. It closes by itself after --hold-ms
// (default 3000), or when the window is closed.
// Usage: BareWindow [--hold-ms N] [--recreate]   (--recreate: make the window the way that forces
// SDL to make it a second time for the GL renderer, to show what that costs)

var holdMs = 3000;
var recreate = args.Contains("--recreate");
for (var i = 0; i < args.Length - 1; i++)
    if (args[i] == "--hold-ms" && int.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0) holdMs = ms;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("No display.");
    return 2;
}
using var window = FirstFrameWindow.Open(Path.Combine(AppContext.BaseDirectory, "splash.png"), recreate);
window.DrawAndPresent();
Console.WriteLine(FirstFrameWindow.PresentedLine);
window.Hold(holdMs);
return 0;
