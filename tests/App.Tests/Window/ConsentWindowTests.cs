/*
 * Shows the consent view, its data-settings sheet and the update-required view in turn in one real
 * window, and checks sampled pixels of each. A stage switches a view on, lets Settle run the host
 * past the fades, then has Shoot save a screenshot and return a bitmap for the assertions. Widget
 * bounds are in canvas units, so samples go through At, which maps them to window pixels, and Near
 * compares the colours. The stages build on each other: the sheet opens over the consent view left
 * active by the first.
 */
using App.Screens.Splash;
using App.Tests.Screens.Splash;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>The consent view, its data-settings sheet and the update-required view in a real window, kept as screenshots.</summary>
public class ConsentWindowTests
{
    [WindowFact]
    public void The_consent_data_settings_and_update_views()
    {
        using var services = new RecordingAppServices();
        using var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = services });
        Localization.SetLanguage("en");
        var consent = host.Scene.Add(new ConsentView());
        var update = host.Scene.Add(new ForceUpdate());
        ConsentTexts.FillAll(consent);

        consent.SetActive(true);
        Settle(host);
        using (var pixels = Shoot(host, "consent-view.png"))
        {
            AssertDrawn(host, pixels, consent.acceptButton, Theme.Primary);
            AssertLinkDrawn(host, pixels, consent.consentText);
        }

        // Queued keys take effect only while the host ticks, so the focus is read after Settle.
        // One Tab from the fresh view must land on a link.
        host.InputQueue.Enqueue(new Engine.Input.KeyDownEvent(Engine.Input.Key.Tab));
        host.InputQueue.Enqueue(new Engine.Input.KeyUpEvent(Engine.Input.Key.Tab));
        Settle(host);
        using (var pixels = Shoot(host, "consent-link-focus.png"))
        {
            var link = Assert.IsType<LinkFocusTarget>(host.UiInput.Focused);
            var rect = link.Label.GetLinkRects(link.LinkIndex)[0];
            // Samples 3 canvas units above the link's first rectangle, outside the text, where
            // only the focus ring can turn the pixel green.
            var ring = At(host, pixels, rect.MidX, rect.Top - 3);
            Assert.True(ring.Green > ring.Red + 60 && ring.Green > ring.Blue, "The focused link has no ring.");
        }

        consent.manageDataSettings.SetActive(true);
        consent.manageDataSettings.ShowChoice(false);
        Settle(host);
        using (var pixels = Shoot(host, "data-settings.png"))
        {
            AssertDrawn(host, pixels, consent.manageDataSettings.declineDataSettingsButton, Theme.Primary);
            // The sheet dims the consent view: its Accept button is no longer in full colour.
            var accept = consent.acceptButton.Bounds;
            // Where the card covers the button, the sample would read the card and not the dimmed
            // view, so the check is skipped.
            if (!consent.manageDataSettings.card.Bounds.IntersectsWith(accept))
                Assert.False(Near(At(host, pixels, accept.MidX, accept.Top + 6), Theme.Primary), "Expected the consent view dimmed under the sheet.");
        }

        consent.SetActive(false);
        update.SetActive(true);
        Settle(host);
        using (var pixels = Shoot(host, "force-update.png"))
            AssertDrawn(host, pixels, update.updateButton, Theme.Primary);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Shoot(WindowHost host, string file)
    {
        var path = Path.Combine(RepoPaths.Screenshots, file);
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
        return host.CaptureWindow();
    }

    /// <summary>The widget shows on screen in its colour (a button's face, sampled near its top edge, clear of its label).</summary>
    private static void AssertDrawn(WindowHost host, SKBitmap pixels, Widget widget, SKColor colour)
    {
        var bounds = widget.Bounds;
        Assert.True(host.Scene is not null && widget.IsVisible, $"{widget.Name} is not visible.");
        var sample = At(host, pixels, bounds.Left + 20, bounds.Top + 6);
        Assert.True(Near(sample, colour), $"Expected {widget.Name} drawn in {colour}, found {sample}.");
    }

    /// <summary>The first link of a label is drawn in the link colour, away from the body text's colour.</summary>
    private static void AssertLinkDrawn(WindowHost host, SKBitmap pixels, RichTextLabel label)
    {
        Assert.NotEmpty(label.Links);
        var rect = label.GetLinkRects(0)[0];
        var found = 0;
        // Steps by one canvas unit, so this counts samples, not pixels. The tolerance is wider
        // than the default because glyph edges blend into the background.
        for (var x = rect.Left; x < rect.Right; x += 1)
            for (var y = rect.Top; y < rect.Bottom; y += 1)
                if (Near(At(host, pixels, x, y), Theme.Link, 60)) found++;
        Assert.True(found > 10, $"Expected the link drawn in the link colour, found {found} pixels.");
    }

    /// <summary>
    /// Canvas units are scaled, then shifted by the canvas's offset in the window: with Left 100
    /// and scale 2, x 30 reads pixel 160.
    /// </summary>
    private static SKColor At(WindowHost host, SKBitmap pixels, float x, float y)
    {
        var content = host.Viewport.ContentPixels;
        var scale = host.Viewport.Scale;
        return pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
    }

    /// <summary>
    /// Compares the summed channel differences, strictly: 20 + 15 + 9 = 44 matches by default, 45
    /// does not.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance = 45) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < tolerance;

    /// <summary>
    /// Ticks for real time, because the fades need both frames and elapsed milliseconds to finish.
    /// </summary>
    private static void Settle(WindowHost host)
    {
        var until = Environment.TickCount64 + (long)Theme.FadeMs + 300;
        while (Environment.TickCount64 < until) host.Tick();
    }
}
