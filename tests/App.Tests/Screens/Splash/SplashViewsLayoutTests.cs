/*
 * Lays out the splash views on a headless host and measures them: bounds against the canvas, the
 * height a text needs against the height it got, and button captions against the room inside the
 * button. The theories take their cases from LanguagesAndHeights, and each case builds its own
 * SplashViewsFixture, which sets the language before it creates the views. Views are shown and
 * settled before their bounds are read. AssertWhole and AssertNoMissingText hold the checks that
 * the theories share.
 */
using App.Screens.Forms;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Tests.Screens.Splash;

/// <summary>The consent view, the data-settings sheet and the update view in every shipped
/// language, on the full canvas and on a short one: the buttons stay on screen and whole, every
/// text can be brought into view, no label is cut.</summary>
public sealed class SplashViewsLayoutTests
{
    private static readonly string[] languages = ["en", "de", "es", "fr", "pt", "pt_BR"];

    public static TheoryData<string, int> LanguagesAndHeights()
    {
        // Six languages times two heights give 12 cases, from ("en", 960) to ("pt_BR", 560).
        var cases = new TheoryData<string, int>();
        foreach (var language in languages)
            foreach (var height in new[] { 960, 560 })
                cases.Add(language, height);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndHeights))]
    public void The_consent_view_keeps_its_buttons_on_screen_and_scrolls_every_text_into_view(string language, int height)
    {
        using var f = new SplashViewsFixture(language, new SKSizeI(540, height));
        f.Show(f.Consent);
        var view = f.Consent;
        var canvas = new SKRect(0, 0, 540, height);

        foreach (var button in new[] { view.acceptButton, view.manageDataSettingsButton })
        {
            Assert.True(canvas.Contains(button.Bounds), $"{button.Name} at {button.Bounds} leaves the canvas.");
            AssertWhole(button);
        }
        AssertNoMissingText(view);

        // Scrolled to its end, the last text ends above the buttons and can be read whole.
        var scroll = view.textScroll;
        // The wheel turns at (270, 100), which has to lie over the texts. The delta of -100 must
        // overshoot the scroll length in each case, since the offset is expected to stop exactly
        // at MaxScroll.
        f.Host.InputQueue.Enqueue(new WheelEvent(new SKPoint(270, 100), 0, -100));
        f.Host.Step(2);
        Assert.Equal(scroll.MaxScroll, scroll.ScrollOffset);
        var last = view.personalizationRecommendationText;
        Assert.True(last.Bounds.Bottom <= view.acceptButton.Bounds.Top - Theme.SpaceL, $"The last text ends at {last.Bounds.Bottom}, the buttons start at {view.acceptButton.Bounds.Top}.");
        // A text is whole when the height it needs at its present width is no more than the height
        // it was given, with half a pixel of tolerance.
        foreach (var text in new[] { view.consentText, view.additionalDataText, last })
            Assert.True(text.MeasureHeight(text.Bounds.Width) <= text.Bounds.Height + 0.5f, $"{text.Name} is cut.");
        // English has to fit the full canvas without scrolling, and each language has to overflow
        // the short one; the other languages at 960 may do either.
        if (height == 960 && language == "en") Assert.Equal(0, scroll.MaxScroll);
        if (height == 560) Assert.True(scroll.MaxScroll > 0, "Expected the texts to scroll on a short screen.");
    }

    [Fact]
    public void A_link_scrolled_into_view_opens_and_a_drag_that_starts_on_it_scrolls_instead()
    {
        using var f = new SplashViewsFixture("fr", new SKSizeI(540, 560));
        f.Show(f.Consent);
        var scroll = f.Consent.textScroll;
        var label = f.Consent.personalizationRecommendationText;
        scroll.ScrollTo(scroll.MaxScroll);
        f.Host.Step();
        // Takes the first rectangle of the last link in the last text, which is on screen only
        // after the scroll to the end.
        var rect = label.GetLinkRects(label.Links.Count - 1)[0];
        var on = new SKPoint(rect.MidX, rect.MidY);

        // The press, a move of 80 down and the release are queued together and handled in one
        // frame. Dragging down lowers the offset below MaxScroll, and the release must not count
        // as a click on the link.
        f.Host.InputQueue.Enqueue(new PointerMoveEvent(on));
        f.Host.InputQueue.Enqueue(new PointerDownEvent(on));
        f.Host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(on.X, on.Y + 80)));
        f.Host.InputQueue.Enqueue(new PointerUpEvent(new SKPoint(on.X, on.Y + 80)));
        f.Host.Step();
        Assert.Empty(f.Opened);
        Assert.True(scroll.ScrollOffset < scroll.MaxScroll, "Expected the drag to scroll the texts.");

        scroll.ScrollTo(scroll.MaxScroll);
        // Gives the effects of the drag time to end before the click. The link's rectangle is then
        // read again, because it moves with the scroll offset.
        f.Host.StepFor(500);
        rect = label.GetLinkRects(label.Links.Count - 1)[0];
        f.Click(new SKPoint(rect.MidX, rect.MidY));
        Assert.Equal([App.Settings.URLSettings.instance!.privacyPolicyURL], f.Opened);
    }

    [Fact]
    public void Much_longer_texts_in_a_larger_size_still_scroll_into_view_above_the_buttons()
    {
        using var f = new SplashViewsFixture();
        var view = f.Consent;
        foreach (var text in new[] { view.consentText, view.additionalDataText, view.personalizationRecommendationText })
        {
            text.FontSize = Theme.FontBodyLarge + 4;
            // Four copies of each text are set before the view is shown, so that Show settles the
            // layout with the long texts already in place.
            text.Text = string.Concat(Enumerable.Repeat(text.Text + " ", 4));
        }
        f.Show(view);

        var scroll = view.textScroll;
        Assert.True(scroll.MaxScroll > 600, $"Expected a long scroll, found {scroll.MaxScroll}.");
        scroll.ScrollTo(scroll.MaxScroll);
        f.Host.Step();
        Assert.True(view.personalizationRecommendationText.Bounds.Bottom <= view.acceptButton.Bounds.Top);
        // Text under the buttons does not take their presses.
        f.Click(view.acceptButton);
        Assert.Equal(["acceptClicked"], f.Events);
    }

    [Theory]
    [MemberData(nameof(LanguagesAndHeights))]
    public void The_data_settings_sheet_fits_below_the_top_and_reaches_its_button(string language, int height)
    {
        using var f = new SplashViewsFixture(language, new SKSizeI(540, height));
        // Both choices run on one fixture, so the panel is hidden at the end of each pass and
        // opened afresh by the next.
        foreach (var allowed in new[] { true, false })
        {
            f.OpenPanel(allowed);
            var sheet = f.Panel.card;
            // The choice decides which button closes the sheet: accept when personalization is
            // allowed, decline when it is not.
            var button = allowed ? f.Panel.acceptDataSettingsButton : f.Panel.declineDataSettingsButton;
            Assert.True(sheet.Bounds.Top >= Theme.SpaceXXL, $"The sheet starts at {sheet.Bounds.Top}.");
            AssertNoMissingText(f.Panel);
            foreach (var option in new[] { f.Panel.personalizationAllowedActive, f.Panel.personalizationAllowedButton, f.Panel.personalizationNotAllowedActive, f.Panel.personalizationNotAllowedButton })
                Assert.True(option.MeasureHeight(option.Bounds.Width) <= option.Bounds.Height + 0.5f, $"{option.Name} is cut.");

            // Single throws unless the sheet has exactly one ScrollList as a direct child. The
            // list is scrolled to its end because the button may start out below the visible part
            // on the short canvas.
            var content = sheet.Children.OfType<ScrollList>().Single();
            content.ScrollTo(content.MaxScroll);
            f.Host.Step();
            Assert.True(button.Bounds.Bottom <= height, $"{button.Name} ends at {button.Bounds.Bottom}, below the screen.");
            AssertWhole(button);
            f.Click(button);
            // Events grows over both passes, so only its last entry belongs to this click.
            Assert.Equal(allowed ? "acceptDataSettingsClicked" : "declineDataSettingsClicked", f.Events[^1]);
            f.Panel.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(LanguagesAndHeights))]
    public void The_update_view_fits_in_each_language(string language, int height)
    {
        using var f = new SplashViewsFixture(language, new SKSizeI(540, height));
        f.Show(f.Update);
        var canvas = new SKRect(0, 0, 540, height);

        // The order is top to bottom, because the loop below compares each part with the one
        // before it; touching edges pass, an overlap fails.
        var parts = new Widget[] { f.Update.titleText, f.Update.updateText, f.Update.updateButton };
        foreach (var part in parts) Assert.True(canvas.Contains(part.Bounds), $"{part.Name} at {part.Bounds} leaves the canvas.");
        for (var i = 1; i < parts.Length; i++) Assert.True(parts[i].Bounds.Top >= parts[i - 1].Bounds.Bottom, $"{parts[i].Name} overlaps {parts[i - 1].Name}.");
        foreach (var label in new[] { f.Update.titleText, f.Update.updateText })
            Assert.True(label.MeasureHeight(label.Bounds.Width) <= label.Bounds.Height + 0.5f, $"{label.Name} is cut.");
        AssertWhole(f.Update.updateButton);
        AssertNoMissingText(f.Update);
    }

    /// <summary>The button's label fits beside its icon without an ellipsis.</summary>
    private static void AssertWhole(ActionButton button)
    {
        // Measures the caption on one line in a loose label. The size is taken from the button,
        // but the semi-bold weight is written here and has to match what the button draws.
        var measure = new Label(button.Text) { FontSize = button.FontSize, Weight = FontWeight.SemiBold, Wrap = false };
        // The caption gets the width less SpaceL on both sides and 32 for an icon: a button 300
        // wide with an icon leaves 268 less twice SpaceL.
        var room = button.Bounds.Width - Theme.SpaceL * 2 - (button.Icon is null ? 0 : 32);
        Assert.True(measure.MeasureWidth() <= room, $"\"{button.Text}\" does not fit its button ({measure.MeasureWidth()} > {room}).");
    }

    private static void AssertNoMissingText(Widget view)
    {
        var texts = view.Descendants().OfType<Label>().Select(l => l.Text)
            .Concat(view.Descendants().OfType<ActionButton>().Select(b => b.Text));
        foreach (var text in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"An empty text in {view.Name}.");
            // A leading "[" or a leftover "{link" is taken as the mark of a text that was not
            // translated or whose link was not filled in.
            Assert.False(text.StartsWith('[') || text.Contains("{link", StringComparison.Ordinal), $"An untranslated text in {view.Name}: {text}");
        }
    }
}
