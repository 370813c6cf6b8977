using Engine.Hosting;
using Engine.UI;
using SkiaSharp;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>Files dropped on the window from the desktop reach the page under the point.</summary>
[Collection(BrowserCollection.Name)]
public sealed class FileDropTests(TestPages pages) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("file-drop-tests").FullName;

    public static TheoryData<float, string[], string> Drops => new()
    {
        // The page's file input takes the file dropped on it.
        { 240, ["squad.png"], "files:squad.png:5" },
        // Elsewhere the page's own drop handler gets every file, in order.
        { 700, ["squad.png", "badge.jpg"], "dropped:squad.png:5,badge.jpg:3" },
        // What is not a file that exists never reaches the page.
        { 700, ["squad.png", "missing.png", "."], "dropped:squad.png:5" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_reaches_the_element_under_the_point(float y, string[] names, string expected)
    {
        using var b = Harness();

        b.Host.DropFiles(new FileDrop(names.Select(n => n == "." ? folder : Path.Combine(folder, n)).ToList(), new SKPoint(270, y)));

        b.WaitFor(() => b.Messages.Count > 0, "the page's answer");
        Assert.Equal([expected], b.Messages);
    }

    [Fact]
    public void A_drop_on_a_native_overlay_above_the_page_does_not_reach_the_page()
    {
        using var b = Harness();
        var overlay = b.Host.Scene.Add(Panel.Scrim("Overlay"));
        b.Host.Step();

        b.Host.DropFiles(new FileDrop([Path.Combine(folder, "squad.png")], new SKPoint(270, 700)));
        b.RunFor(TimeSpan.FromMilliseconds(400));
        Assert.Empty(b.Messages);

        overlay.Destroy();
        b.Host.Step();
        b.Host.DropFiles(new FileDrop([Path.Combine(folder, "squad.png")], new SKPoint(270, 700)));
        b.WaitFor(() => b.Messages.Count > 0, "the page's answer once the overlay is gone");
        Assert.Equal(["dropped:squad.png:5"], b.Messages);
    }

    private BrowserHarness Harness()
    {
        File.WriteAllText(Path.Combine(folder, "squad.png"), "12345");
        File.WriteAllText(Path.Combine(folder, "badge.jpg"), "abc");
        var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/file-input");
        return b;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
