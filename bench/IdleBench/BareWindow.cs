using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace IdleBench;

/// <summary>The yardstick: the engine's window host alone, as the shell opens it, showing one
/// picture and nothing else. Runs in a process of its own until it is ended.</summary>
internal static class BareWindow
{
    public const string Flag = "--bare-window";

    public const string ReadyLine = "Bare window drawn";

    public const string Describe = "the demo game's screenshot, drawn once";

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, Flag);
        var picture = at + 1 < args.Length ? args[at + 1] : throw new ArgumentException("The picture to show is missing.");
        using var image = SKImage.FromEncodedData(picture) ?? throw new InvalidOperationException("Could not read " + picture);
        WindowHost.Run(new WindowHostOptions { Title = "Bench: bare window" }, host =>
        {
            host.Scene.Add(new Picture(image)).Stretch();
            var said = false;
            host.FramePresented += _ =>
            {
                if (said) return;
                said = true;
                Console.WriteLine(ReadyLine);
            };
        });
        return 0;
    }

    private sealed class Picture(SKImage image) : Widget
    {
        protected override void OnDraw(SKCanvas canvas, SKRect bounds) =>
            canvas.DrawImage(image, bounds, new SKSamplingOptions(SKFilterMode.Linear));
    }
}
