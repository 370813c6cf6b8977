/*
 * Drives a real window through X key events, SDL calls and the xclip program, and judges the
 * result by the events the page posts back. Each test opens its own WindowedPage, acts, then ticks
 * the window until the expected event or state appears. The helpers at the end reduce the event
 * log to the latest visibility or field value, or reach the clipboard from a separate process.
 * Event counts taken before an action separate its events from earlier ones.
 */
using System.Diagnostics;
using SDL;
using Tests.Shared;

namespace WebView.Tests.Window;

/// <summary>The page's focus, its visibility and the clipboard with the desktop, in a real window.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class FocusAndClipboardWindowTests(InputPages pages)
{
    [WindowFact]
    public void The_page_follows_the_windows_focus_and_is_hidden_while_covered_or_hidden()
    {
        using var page = new WindowedPage(pages);
        Assert.True(page.HasFocus);

        // The player switches to another program, and back.
        XInput.FocusNothing();
        page.TickUntil(() => !page.HasFocus, "the page's blur when the window loses the keyboard");
        // Losing the keyboard takes focus only; the page must still count as visible.
        Assert.Equal("visible", LastVisibility(page));
        page.Until(() => XInput.Focus(page.XWindow), () => page.HasFocus, "the page's focus when the window has the keyboard again");

        // A full-screen ad over the page.
        page.View.SetVisibility(WebViewVisibility.Gone);
        // Unlike the switch to another program, this has to change both visibility and focus.
        page.TickUntil(() => LastVisibility(page) == "hidden" && !page.HasFocus, "the page hidden under the ad");
        page.View.SetVisibility(WebViewVisibility.Visible);
        page.TickUntil(() => LastVisibility(page) == "visible" && page.HasFocus, "the page shown again");

        // The window itself goes away (as when minimised) and comes back.
        unsafe
        {
            // SDL names the window through its keyboard focus, so this works only after the steps
            // above have given the focus back; otherwise it yields null.
            var window = SDL3.SDL_GetKeyboardFocus();
            Assert.True(window != null, "The window should have the keyboard.");
            SDL3.SDL_HideWindow(window);
            page.TickUntil(() => LastVisibility(page) == "hidden", "the page hidden with the window");
            SDL3.SDL_ShowWindow(window);
        }
        page.TickUntil(() => LastVisibility(page) == "visible", "the page shown with the window");
        // Focus is requested separately, after the page has become visible again.
        XInput.Focus(page.XWindow);
        page.TickUntil(() => page.HasFocus, "the page's focus after the window came back");
    }

    [WindowFact]
    public void Copy_and_cut_reach_the_desktop_and_a_paste_brings_the_desktops_text_with_a_paste_event()
    {
        using var page = new WindowedPage(pages);
        // In the page's layout this point lies in the text area, which spans x 20 to 500 and y 120
        // to 280.
        page.ClickAt(260, 200);
        // Selecting everything first makes the typing replace what is there, so running the action
        // again still ends with the same text.
        page.Until(() => { XInput.Key("ctrl+a"); XInput.Type("alpha beta"); }, () => LastValue(page) == "alpha beta", "the typed text");

        page.Until(() => XInput.Key("ctrl+a", "ctrl+c"), () => DesktopClipboard(page) == "alpha beta", "the copied text on the desktop");

        // Types the text anew each time, since a cut leaves nothing to select if the action runs
        // again.
        page.Until(() => { XInput.Key("ctrl+a"); XInput.Type("gamma"); XInput.Key("ctrl+a", "ctrl+x"); }, () => DesktopClipboard(page) == "gamma", "the cut text on the desktop");
        Assert.Equal("", LastValue(page));

        using var owner = OwnDesktopClipboard("from the desktop, ünïcode");
        try
        {
            var before = page.Count;
            // Waits until the other program really owns the clipboard; pasting earlier could bring
            // back the text cut above.
            page.TickUntil(() => DesktopClipboard(page) == "from the desktop, ünïcode", "the other program to hold the clipboard");
            page.Until(() => XInput.Key("ctrl+a", "ctrl+v"), () => LastValue(page) == "from the desktop, ünïcode", "the pasted text");
            // The value alone would not show that the page got a paste event, so the event and its
            // data are checked as well.
            Assert.Contains(page.Since(before), e => WindowedPage.Type(e) == "paste" && e.GetProperty("data").GetString() == "from the desktop, ünïcode");
            page.Screenshot("page-pasted-text.png");
        }
        finally
        {
            // Disposing a Process only releases the handle; xclip would go on holding the
            // clipboard unless killed.
            owner.Kill();
        }
    }

    [WindowFact]
    public void An_input_methods_composition_and_its_result_reach_the_field()
    {
        using var page = new WindowedPage(pages);
        page.ClickAt(260, 50);
        // The composition events are pushed only once the host accepts text input, which follows
        // from the click on the field.
        page.TickUntil(() => page.Seen("click") && page.Host.IsTextInputActive, "the field to take the keyboard");
        var start = page.Count;

        // What an input method sends while "nihon" is typed and turned into kanji, through SDL's queue.
        SdlTextEvents.Editing("にほ", 2);
        SdlTextEvents.Editing("日本", 2);
        SdlTextEvents.Input("日本");
        page.TickUntil(() => page.Seen("compositionend", start), "the end of the composition");
        Assert.Equal("日本", LastValue(page));

        var composition = page.Since(start).Where(e => WindowedPage.Type(e).StartsWith("composition", StringComparison.Ordinal))
            .Select(e => (WindowedPage.Type(e), e.GetProperty("data").GetString())).ToList();
        Assert.Equal(("compositionstart", ""), composition[0]);
        // Looks for this update anywhere in the list, as the first editing text, にほ, may give an
        // update of its own before it.
        Assert.Contains(("compositionupdate", "日本"), composition);
        Assert.Equal(("compositionend", "日本"), composition[^1]);
    }

    /// <summary>
    /// The ready event counts too, since it carries the state at load, before any change. With no
    /// match, LastOrDefault gives a default JsonElement whose kind is not Object, so the result is
    /// null.
    /// </summary>
    private static string? LastVisibility(WindowedPage page) =>
        page.Events.LastOrDefault(e => WindowedPage.Type(e) is "visibility" or "ready") is { ValueKind: System.Text.Json.JsonValueKind.Object } last
            ? (WindowedPage.Type(last) == "ready" ? last.GetProperty("state").GetString() : last.GetProperty("state").GetString())
            : null;

    /// <summary>
    /// Takes the latest input event of the whole page, whichever field it came from; null before
    /// the first one.
    /// </summary>
    private static string? LastValue(WindowedPage page) =>
        page.Events.LastOrDefault(e => WindowedPage.Type(e) == "input") is { ValueKind: System.Text.Json.JsonValueKind.Object } last
            ? last.GetProperty("value").GetString()
            : null;

    /// <summary>The desktop's clipboard as another program reads it (xclip), while the window runs,
    /// since the window answers for the clipboard it holds.</summary>
    private static string? DesktopClipboard(WindowedPage page)
    {
        using var reader = Process.Start(new ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Reading starts before the wait, so xclip cannot block on a full pipe while the loop
        // ticks the window.
        var text = reader.StandardOutput.ReadToEndAsync();
        var deadline = Environment.TickCount64 + 5_000;
        while (!reader.HasExited && Environment.TickCount64 < deadline) page.Host.Tick();
        // After five seconds without an answer the reader is killed and the result is null, which
        // a polling caller treats as not there yet.
        if (!reader.HasExited)
        {
            reader.Kill();
            return null;
        }
        return reader.ExitCode == 0 ? text.GetAwaiter().GetResult() : null;
    }

    /// <summary>Another program takes the desktop's clipboard with this text and holds it until killed.</summary>
    private static Process OwnDesktopClipboard(string text)
    {
        var owner = Process.Start(new ProcessStartInfo("xclip", "-i -selection clipboard -quiet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true })!;
        owner.StandardInput.Write(text);
        // End of input tells xclip that the text is complete.
        owner.StandardInput.Close();
        Thread.Sleep(300);
        return owner;
    }
}
