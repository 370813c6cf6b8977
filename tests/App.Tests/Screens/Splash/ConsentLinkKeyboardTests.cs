/*
 * Drives the consent view with key presses alone and checks where the focus lands and which links
 * open. Each test runs on a new fixture, shows the view, presses Tab, Shift+Tab or Enter, then
 * compares the focused LinkFocusTarget with the link ids read from the three labels.
 */
using Engine.Input;
using Engine.UI;

namespace App.Tests.Screens.Splash;

/// <summary>The consent texts' links with the keyboard only.</summary>
public sealed class ConsentLinkKeyboardTests : IDisposable
{
    private readonly SplashViewsFixture f = new();

    public void Dispose() => f.Dispose();

    private Widget? Focused => f.Host.UiInput.Focused;

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        f.Host.PressKey(key, modifiers);
        f.Host.Step(2);
    }

    /// <summary>
    /// Read from the labels on each use, so after a refill it gives the ids of the new links.
    /// </summary>
    private List<string> LinkIds =>
        new[] { f.Consent.consentText, f.Consent.additionalDataText, f.Consent.personalizationRecommendationText }
            .SelectMany(t => t.Links.Select(l => l.Id)).ToList();

    [Fact]
    public void Tab_reaches_every_link_in_reading_order_before_the_buttons_and_Enter_opens_it()
    {
        f.Show(f.Consent);
        // With no links the loop would not run and both list comparisons would pass on empty
        // lists.
        Assert.NotEmpty(LinkIds);

        var reached = new List<string>();
        for (var i = 0; i < LinkIds.Count; i++)
        {
            Press(Key.Tab);
            var target = Assert.IsType<App.Screens.Splash.LinkFocusTarget>(Focused);
            reached.Add(target.Label.Links[target.LinkIndex].Id);
            Press(Key.Enter);
        }
        Press(Key.Tab);

        Assert.Equal(LinkIds, reached);
        Assert.Equal(LinkIds, f.Opened);
        Assert.Same(f.Consent.acceptButton, Focused);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Shift_Tab_from_Accept_goes_back_to_the_last_link_and_a_refilled_text_keeps_the_order()
    {
        f.Show(f.Consent);
        // Sets the three texts a second time; link targets left over from the first fill would
        // make the count at the end too high.
        ConsentTexts.FillAll(f.Consent);
        f.Host.Step(2);
        f.Host.UiInput.Focus(f.Consent.acceptButton);

        Press(Key.Tab, KeyModifiers.Shift);

        var target = Assert.IsType<App.Screens.Splash.LinkFocusTarget>(Focused);
        Assert.Equal(LinkIds[^1], target.Label.Links[target.LinkIndex].Id);
        Assert.Equal(LinkIds.Count, f.Consent.LinkTargets.Count);
    }
}
