using App.Startup;
using Engine.Hosting;
using Engine.UI;
using Modules.Localization;

namespace App.Tests.Looks;

/// <summary>
/// Every text of every native screen shows whole in every language the app ships, at the smallest
/// window the shell supports: nothing cut short with "…", nothing taller or wider than its box,
/// no word broken across lines.
/// </summary>
public sealed class NativeTextFitTests
{
    public static TheoryData<string, string> ScreensInLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in NativeScreens.Languages)
            foreach (var screen in NativeScreens.Names)
                data.Add(language, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensInLanguages))]
    public void Every_text_fits_its_box_at_the_smallest_window(string language, string screen)
    {
        using var host = new HeadlessHost(canvasSize: CanvasSizing.For(GameHost.DefaultCanvasSize, CanvasSizing.SmallestWindow));
        try
        {
            Localization.SetLanguage(language);
            StartupScene.Load(host);
            host.Step();
            NativeScreens.Open(host, screen);
            host.StepFor(1000);

            var native = TranslatedTexts(language);
            var problems = Overflows(host, native).ToList();

            Assert.True(problems.Count == 0, $"{screen} in {language} at {host.CanvasSize.Width}x{host.CanvasSize.Height}:\n  " + string.Join("\n  ", problems));
        }
        finally
        {
            NativeScreens.Forget();
        }
    }

    [Fact]
    public void The_smallest_window_keeps_the_smallest_text_readable()
    {
        var canvas = CanvasSizing.For(GameHost.DefaultCanvasSize, CanvasSizing.SmallestWindow);
        var viewport = CanvasViewport.Fit(canvas, CanvasSizing.SmallestWindow, CanvasSizing.SmallestWindow);

        Assert.True(CanvasSizing.MinTextSize * viewport.Scale >= 12, $"the smallest text is {CanvasSizing.MinTextSize * viewport.Scale:0.#} px");
    }

    /// <summary>The texts of a language table, with their placeholders cut out (what is left of
    /// each is what a native text contains).</summary>
    private static List<string> TranslatedTexts(string language)
    {
        var file = Path.Combine(global::Tests.Shared.RepoPaths.Root, "src", "App", "Resources", "Localization", "Languages", language + ".json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.GetProperty("translatedItems").EnumerateObject()
            .SelectMany(item => System.Text.RegularExpressions.Regex.Split(item.Value.GetString() ?? "", @"\{[^}]*\}"))
            .Select(part => part.Trim())
            .Where(part => part.Length >= 3)
            .ToList();
    }

    private static IEnumerable<string> Overflows(HeadlessHost host, List<string> native)
    {
        foreach (var widget in NativeScreens.Live(host).OfType<Widget>().Where(w => w.IsVisible))
        {
            // A player's name or e-mail address is data of any length: cut short on one line on purpose.
            if (widget is Label { Ellipsis: true, MaxLines: 1 } data && !native.Any(t => data.DisplayedText.Contains(t, StringComparison.Ordinal))) continue;
            var problem = widget switch
            {
                Label label => label.Overflow,
                Button button => button.Overflow,
                App.Screens.Forms.ActionButton action => action.Overflow,
                _ => null,
            };
            if (problem is null && widget is Label or Button or App.Screens.Forms.ActionButton) problem = OutsideTheCanvas(host, widget);
            if (problem is not null) yield return PathOf(widget) + ": " + problem;
        }
    }

    /// <summary>A text box that reaches past the canvas's edges (inside a scroll list only sideways).</summary>
    private static string? OutsideTheCanvas(HeadlessHost host, Widget widget)
    {
        var box = widget.Bounds;
        var canvas = new SkiaSharp.SKRect(0, 0, host.CanvasSize.Width, host.CanvasSize.Height);
        var scrolls = false;
        for (var node = widget.Parent; node is not null; node = node.Parent) scrolls |= node is ScrollList;
        var outside = box.Left < canvas.Left - 0.5f || box.Right > canvas.Right + 0.5f
            || (!scrolls && (box.Top < canvas.Top - 0.5f || box.Bottom > canvas.Bottom + 0.5f));
        return outside ? $"lies at {box} outside the {canvas.Width}x{canvas.Height} canvas" : null;
    }

    private static string PathOf(Widget widget)
    {
        var names = new List<string>();
        for (var node = (Engine.Scene.SceneObject?)widget; node is not null; node = node.Parent) names.Add(node.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
