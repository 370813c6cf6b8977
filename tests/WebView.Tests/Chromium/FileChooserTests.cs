/*
 * Opens a page's file input in a real browser and checks what the page reports back through the
 * harness's Messages. Two tests click the window where the input sits, and a third lets the page
 * click its own input. The dialog double answers through a callback that returns the picked paths
 * or null, and its Requests show whether and how it was asked. The files to pick live in a
 * temporary folder made for each test case and deleted in Dispose.
 */
using Engine.Platform;
using WebView.Chromium;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>The page's file inputs open the desktop's file dialog (a recording double here).</summary>
[Collection(BrowserCollection.Name)]
public sealed class FileChooserTests(TestPages pages) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("file-chooser-tests").FullName;

    /// <summary>
    /// Its name hides System.IO.File inside this class, which is why the write below spells out the
    /// namespace.
    /// </summary>
    private string File(string name, string content)
    {
        var path = Path.Combine(folder, name);
        System.IO.File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Columns are whether the input takes several files, the names picked and the page's message.
    /// The message gives each file's size in bytes, so "12345" in squad.png shows as 5. Nothing
    /// writes missing.png, so picking it ends as a cancel.
    /// </summary>
    public static TheoryData<bool, string[], string> Picks => new()
    {
        { false, ["squad.png"], "files:squad.png:5" },
        // A single-file input takes the first file only.
        { false, ["squad.png", "badge.jpg"], "files:squad.png:5" },
        { true, ["squad.png", "badge.jpg"], "files:squad.png:5,badge.jpg:3" },
        { true, [], "cancelled" },
        { false, ["missing.png"], "cancelled" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_files_picked_in_the_dialog_reach_the_input_and_a_cancel_is_the_inputs_cancel(bool multiple, string[] picked, string expected)
    {
        File("squad.png", "12345");
        File("badge.jpg", "abc");
        // An empty pick is turned into null, the dialog's answer for a cancel, instead of an empty
        // list.
        var dialogs = new RecordingFileDialogs(_ => picked.Length == 0 ? null : picked.Select(p => Path.Combine(folder, p)).ToList());
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { FileDialogs = dialogs });
        b.Load(pages.Game + "/file-input" + (multiple ? "?multiple=1" : ""));

        b.Host.Click(270, 240);

        b.WaitFor(() => b.Messages.Count > 0, "the page's answer");
        Assert.Equal([expected], b.Messages);
        var request = Assert.Single(dialogs.Requests);
        Assert.Equal(multiple, request.Multiple);
        Assert.Equal([new FileDialogFilter("Accepted files", "png;jpg;jpeg"), new FileDialogFilter("All files", "*")], request.Filters);
    }

    [Fact]
    public void Without_a_file_dialog_the_chooser_is_cancelled()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/file-input");

        b.Host.Click(270, 240);

        b.WaitFor(() => b.Messages.Count > 0, "the page's answer");
        Assert.Equal(["cancelled"], b.Messages);
    }

    [Fact]
    public void A_page_cannot_open_the_dialog_without_a_press_of_the_players()
    {
        var dialogs = new RecordingFileDialogs(_ => null);
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { FileDialogs = dialogs });
        b.Load(pages.Game + "/file-input?by-itself");

        b.WaitFor(() => b.Messages.Contains("asked"), "the page's own click on its input");
        // That no dialog opens can't be waited for, so a request gets 300 ms after "asked" to show
        // up.
        b.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.Empty(dialogs.Requests);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
