/*
 * Checks the pre-prompt screen by real layout rather than by stored coordinates. A test puts the
 * layout number into the shared AppLocalData, adds an ATTPrepromptScreen to the headless scene and
 * steps the host, after which bounds and focus can be read. One test measures widgets and texts,
 * the other drives the buttons by keyboard. Language and AppLocalData are static, so Dispose puts
 * them back for whichever test runs next.
 */
using App.Screens.Forms;
using App.Tracking;
using Engine.Hosting;
using Engine.UI;
using Modules;
using Modules.Localization;
using SkiaSharp;

namespace App.Tests.Tracking;

/// <summary>Both pre-prompt layouts in every shipped language, laid out on the headless host:
/// everything inside the canvas, nothing overlapping, no text cut.</summary>
public sealed class ATTPrepromptLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        AppLocalData.Forget();
        Localization.SetLanguage("en");
    }

    /// <summary>
    /// Six languages times two layouts give 12 cases.
    /// </summary>
    public static TheoryData<string, int> LanguagesAndLayouts()
    {
        var cases = new TheoryData<string, int>();
        foreach (var language in new[] { "en", "de", "es", "fr", "pt", "pt_BR" })
            foreach (var version in new[] { 1, 2 })
                cases.Add(language, version);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndLayouts))]
    public void Each_layout_fits_the_screen_in_each_language(string language, int version)
    {
        Localization.SetLanguage(language);
        AppLocalData.instance = new AppLocalData(2, version);
        var screen = host.Scene.Add(new ATTPrepromptScreen());
        host.Step();

        var layout = version == 1 ? screen.version1 : screen.version2;
        Assert.True(layout.ActiveSelf);
        var canvas = new SKRect(0, 0, host.CanvasSize.Width, host.CanvasSize.Height);
        // Takes the direct active children, sorted from top to bottom; the overlap check and the
        // button order below both rely on this sorting.
        var parts = layout.Content.Children.OfType<Widget>().Where(w => w.ActiveSelf).OrderBy(w => w.Bounds.Top).ToArray();
        // The exact count keeps the loops below from passing merely because a widget is missing or
        // inactive.
        Assert.Equal(version == 1 ? 9 : 8, parts.Length);
        foreach (var part in parts)
            Assert.True(canvas.Contains(part.Bounds), $"{part.Name} at {part.Bounds} leaves the canvas.");
        // Comparing neighbours is enough, because the parts are sorted by top edge. Touching edges
        // are allowed: a part ending at 200 may be followed by one starting at 200.
        for (var i = 1; i < parts.Length; i++)
            Assert.True(parts[i].Bounds.Top >= parts[i - 1].Bounds.Bottom, $"{parts[i].Name} overlaps {parts[i - 1].Name}.");
        foreach (var label in layout.Descendants().OfType<Label>())
        {
            // A label that still shows a key or a missing-text marker would fit easily, so the
            // text itself is checked before its height.
            Assert.False(label.Text.Contains("MISSING", StringComparison.Ordinal) || label.Text.StartsWith("att_", StringComparison.Ordinal), $"{label.Name}: {label.Text}");
            Assert.True(label.MeasureHeight(label.Bounds.Width) <= label.Bounds.Height + 0.5f, $"{label.Name} is cut: {label.Text}");
        }
        var buttons = parts.OfType<ActionButton>().Select(b => b.Text).ToArray();
        Assert.Equal(version == 1 ? [Localization.Translate("att_preprompt_agree"), Localization.Translate("att_preprompt_deny")] : [Localization.Translate("att_preprompt_continue")], buttons);
    }

    [Fact]
    public void Tab_reaches_the_shown_layouts_buttons_and_enter_presses_them()
    {
        AppLocalData.instance = new AppLocalData(2, 1);
        var screen = host.Scene.Add(new ATTPrepromptScreen());
        var denied = 0;
        // Counting the signal, rather than setting a flag, also catches an Enter press that fires
        // it twice.
        screen.prepromtDenied.Add(() => denied++);
        host.Step();

        host.PressKey(Engine.Input.Key.Tab);
        host.Step();
        Assert.Same(screen.version1.PrimaryButton, host.UiInput.Focused);
        host.PressKey(Engine.Input.Key.Tab);
        host.Step();
        Assert.Same(screen.version1.SecondaryButton, host.UiInput.Focused);
        host.PressKey(Engine.Input.Key.Enter);
        host.Step();

        Assert.Equal(1, denied);
    }
}
