/*
 * Checks the consent view, its data-settings panel and the update-required view on a headless
 * host: what shows, how it fades, its translated texts, the events it raises and the links it
 * opens. Each test runs on a new fixture that starts with the views hidden and records events and
 * opened addresses in order. A test brings a view up with Show or OpenPanel, which also wait out
 * the fade, then sends clicks or keys and compares the records. Theory rows name widgets, labels
 * and settings, and the helpers at the end turn those names into the objects of the running
 * fixture.
 */
using App.Settings;
using Modules.Localization;
using Engine.UI;
using SkiaSharp;

namespace App.Tests.Screens.Splash;

public sealed class ConsentViewTests : IDisposable
{
    private readonly SplashViewsFixture f = new();

    /// <summary>
    /// The fixture also puts the language back to English; it is static state, so a test that
    /// leaves it on French would change the texts other tests see.
    /// </summary>
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_views_and_the_panel_start_hidden_and_the_panel_stays_hidden_when_the_consent_view_shows()
    {
        Assert.False(f.Consent.ActiveSelf);
        Assert.False(f.Update.ActiveSelf);
        Assert.False(f.Panel.ActiveSelf);
        // The same lookup finds the button after Show, so a miss here comes from the view being
        // hidden and not from a wrong point.
        Assert.Null(f.Host.UiInput.HitTop(Centre(f.Consent.acceptButton)));

        f.Show(f.Consent);

        Assert.True(f.Consent.IsVisible);
        Assert.Equal(1f, f.Consent.Opacity);
        Assert.False(f.Panel.ActiveInHierarchy);
        Assert.Same(f.Consent.acceptButton, f.Host.UiInput.HitTop(Centre(f.Consent.acceptButton)));
        Assert.Equal("consentSubscreen", f.Consent.Name);
        Assert.Equal("manageDataSettings", f.Panel.Name);
        Assert.Equal("forceUpdateScreen", f.Update.Name);
    }

    [Fact]
    public void A_view_fades_in_each_time_it_appears_and_takes_no_presses_while_still_transparent()
    {
        // The second round proves that the fade starts over: a view that kept its opacity when
        // hidden would come back at the 1 it reached in round one.
        foreach (var round in new[] { 1, 2 })
        {
            f.Consent.SetActive(true);
            f.Host.Step();
            Assert.True(f.Consent.Opacity < 0.5f, $"Round {round}: expected the view to start faint, it is at {f.Consent.Opacity}.");
            f.Settle();
            Assert.Equal(1f, f.Consent.Opacity);
            f.Consent.SetActive(false);
            f.Host.Step();
        }

        f.Consent.SetActive(true);
        // There is no Settle before this click. It is sent before a frame has passed since the
        // view was activated, and Click steps just one, so the press is handled while the view is
        // still faint.
        f.Click(f.Consent.acceptButton);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Their_own_texts_follow_the_language_chosen_after_they_were_built_and_while_they_show()
    {
        // The views are built in English; the start-up chooses the language later.
        Localization.SetLanguage("de");
        // The consent view, the panel and the update view are all up together, so one call of the
        // helper covers the texts of all three.
        f.OpenPanel(true);
        f.Show(f.Update);
        AssertShownTexts();
        Assert.Equal("Vor dem Anpfiff", f.Consent.title.Text);

        Localization.SetLanguage("fr");
        f.Host.Step();
        AssertShownTexts();
        Assert.Equal("Avant le coup d'envoi", f.Consent.title.Text);

        // Objects hidden while the language changed catch up when they show.
        f.Panel.ShowChoice(false);
        // The three objects of the "not allowed" choice were hidden during both language changes;
        // one frame after they show they must already be in French.
        f.Host.Step();
        AssertShownTexts();
        Assert.Equal("Autoriser les publicités personnalisées", f.Panel.personalizationAllowedButton.Text);
    }

    /// <summary>Every text of the views that is on screen shows its key in the current language.</summary>
    private void AssertShownTexts()
    {
        // The text is read through a delegate because the entries are held as plain widgets, and
        // it is read only when the loop compares it, after the language has changed.
        var texts = new (Widget Widget, Func<string> Text, string Key)[]
        {
            (f.Consent.title, () => f.Consent.title.Text, "consent-title"),
            (f.Consent.subtitle, () => f.Consent.subtitle.Text, "consent-subtitle"),
            (f.Consent.acceptButton, () => f.Consent.acceptButton.Text, "btn-accept"),
            (f.Consent.manageDataSettingsButton, () => f.Consent.manageDataSettingsButton.Text, "btn-manage-data"),
            (f.Panel.title, () => f.Panel.title.Text, "data-settings-title"),
            (f.Panel.infoText, () => f.Panel.infoText.Text, "data-settings-info"),
            (f.Panel.personalizationAllowedActive, () => f.Panel.personalizationAllowedActive.Text, "personalization-allowed"),
            (f.Panel.personalizationAllowedButton, () => f.Panel.personalizationAllowedButton.Text, "personalization-allowed"),
            (f.Panel.personalizationNotAllowedActive, () => f.Panel.personalizationNotAllowedActive.Text, "personalization-not-allowed"),
            (f.Panel.personalizationNotAllowedButton, () => f.Panel.personalizationNotAllowedButton.Text, "personalization-not-allowed"),
            (f.Panel.acceptDataSettingsButton, () => f.Panel.acceptDataSettingsButton.Text, "btn-data-accept"),
            (f.Panel.declineDataSettingsButton, () => f.Panel.declineDataSettingsButton.Text, "btn-data-decline"),
            (f.Update.titleText, () => f.Update.titleText.Text, "update-title"),
            (f.Update.updateText, () => f.Update.updateText.Text, "update-required"),
            (f.Update.updateButton, () => f.Update.updateButton.Text, "btn-update"),
        };
        var shown = texts.Where(t => t.Widget.ActiveInHierarchy).ToArray();
        // Of the 15 entries, 4 belong to the consent view, 8 to the panel and 3 to the update
        // view. Six of the panel's depend on the choice and three of those show at a time, so 4 +
        // 5 + 3 = 12. The fixed count also keeps the loop from passing because too little was on
        // screen.
        Assert.Equal(12, shown.Length);
        foreach (var (widget, text, key) in shown) Assert.True(Localization.Translate(key) == text(), $"{widget.Name} shows \"{text()}\", not the text of {key}.");
    }

    /// <summary>
    /// A row holds the choice, the names that must show and the names that must be hidden. The
    /// second row is the first with its two lists swapped, since the choices share no object among
    /// these six.
    /// </summary>
    public static TheoryData<bool, string[], string[]> Choices => new()
    {
        {
            true,
            ["personalizationAllowedActive", "personalizationNotAllowedButton", "acceptDataSettingsButton"],
            ["personalizationAllowedButton", "personalizationNotAllowedActive", "declineDataSettingsButton"]
        },
        {
            false,
            ["personalizationAllowedButton", "personalizationNotAllowedActive", "declineDataSettingsButton"],
            ["personalizationAllowedActive", "personalizationNotAllowedButton", "acceptDataSettingsButton"]
        },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ShowChoice_shows_the_three_objects_of_the_choice_and_hides_the_other_three(bool allowed, string[] shown, string[] hidden)
    {
        // Coming from the other choice, so that what must be hidden was shown before.
        f.OpenPanel(!allowed);
        f.Panel.ShowChoice(allowed);
        f.Host.Step();

        foreach (var name in shown) Assert.True(PanelObject(name).ActiveSelf, $"{name} should show.");
        foreach (var name in hidden) Assert.False(PanelObject(name).ActiveSelf, $"{name} should be hidden.");
        // The shown choice and its button are the ones a press reaches.
        foreach (var name in shown) Assert.True(PanelObject(name).IsVisible, $"{name} should be on screen.");
    }

    /// <summary>
    /// A row holds the button, the panel choice under which that button is on screen, and the
    /// expected record. The button that allows personalisation needs the choice false, because
    /// under true its "Active" counterpart shows instead. "True" and "False" are capitalised
    /// because that is how .NET formats a bool.
    /// </summary>
    public static TheoryData<string, bool?, string> Buttons => new()
    {
        { "acceptButton", null, "acceptClicked" },
        { "manageDataSettingsButton", null, "manageDataSettingsClicked" },
        { "personalizationAllowedButton", false, "personalizationClicked(True)" },
        { "personalizationNotAllowedButton", true, "personalizationClicked(False)" },
        { "acceptDataSettingsButton", true, "acceptDataSettingsClicked" },
        { "declineDataSettingsButton", false, "declineDataSettingsClicked" },
        { "closeButton", true, "closeClicked" },
    };

    /// <param name="choice">The panel open on this choice, or null for the consent view alone.</param>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_click_on_each_button_raises_its_event_once(string button, bool? choice, string expected)
    {
        if (choice is { } allowed) f.OpenPanel(allowed);
        else f.Show(f.Consent);
        // PanelObject knows just the panel's names and throws for others, so the two buttons of
        // the consent view are picked here.
        var target = choice is null ? (Widget)(button == "acceptButton" ? f.Consent.acceptButton : f.Consent.manageDataSettingsButton) : PanelObject(button);

        f.Click(target);

        // The whole list is compared, so a second raise or a stray event fails the test as well.
        Assert.Equal([expected], f.Events);
    }

    [Fact]
    public void Buttons_can_also_be_pressed_from_the_keyboard()
    {
        // The choice false is the one that shows both buttons used below; one is pressed with
        // Enter and the other with Space, so both keys are covered.
        f.OpenPanel(false);
        f.Host.UiInput.Focus(f.Panel.personalizationAllowedButton);
        f.Host.PressKey(Engine.Input.Key.Enter);
        f.Host.Step();
        f.Host.UiInput.Focus(f.Panel.declineDataSettingsButton);
        f.Host.PressKey(Engine.Input.Key.Space);
        f.Host.Step();

        Assert.Equal(["personalizationClicked(True)", "declineDataSettingsClicked"], f.Events);
    }

    [Fact]
    public void Tab_walks_the_buttons_of_the_top_most_layer_only()
    {
        f.Show(f.Consent);
        // The texts' links come first in the order; start from the last of them.
        f.Host.UiInput.Focus(f.Consent.LinkTargets[^1]);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            f.Host.PressKey(Engine.Input.Key.Tab);
            f.Host.Step();
            seen.Add(f.Host.UiInput.Focused?.Name ?? "none");
        }
        // After the two buttons the third Tab wraps round to the first link.
        Assert.Equal(["acceptButton", "manageDataSettingsButton", "linkFocus0"], seen);

        f.OpenPanel(true);
        // The walk above left the focus on a link of the consent view, now under the panel.
        // Without a focus, Tab begins at the first stop of the top layer.
        f.Host.UiInput.Focus(null);
        seen.Clear();
        // Four presses for three stops: the last one shows that the order wraps inside the panel
        // and does not leave it for the view below.
        for (var i = 0; i < 4; i++)
        {
            f.Host.PressKey(Engine.Input.Key.Tab);
            f.Host.Step();
            seen.Add(f.Host.UiInput.Focused?.Name ?? "none");
        }
        // The chosen state is no stop: it cannot be pressed.
        Assert.Equal(["personalizationNotAllowedButton", "acceptDataSettingsButton", "closeButton", "personalizationNotAllowedButton"], seen);
    }

    [Fact]
    public void The_chosen_state_takes_no_clicks_and_the_open_panel_keeps_presses_off_the_consent_view()
    {
        f.OpenPanel(true);

        f.Click(f.Panel.personalizationAllowedActive);
        Assert.Empty(f.Events);

        // Accept of the consent view lies under the dimmed screen or the sheet: never reached.
        f.Click(f.Consent.acceptButton);
        f.Click(f.Consent.manageDataSettingsButton);
        // The list need not be empty here: a press that lands on the dimmed screen raises
        // closeClicked, which is why the list is cleared before the next check.
        Assert.DoesNotContain("acceptClicked", f.Events);
        Assert.DoesNotContain("manageDataSettingsClicked", f.Events);

        // A press on the dimmed screen above the sheet closes it, as the close button does.
        f.Events.Clear();
        // The point is 20 below the top edge, in the middle of the canvas width, where the sheet
        // does not reach.
        f.Click(new SKPoint(f.Host.CanvasSize.Width / 2f, 20));
        Assert.Equal(["closeClicked"], f.Events);
    }

    /// <summary>
    /// Stands for a label in the theory rows, which are static and so cannot hold a label of the
    /// fixture a test creates later.
    /// </summary>
    public enum Text
    {
        Consent,
        AdditionalData,
        Recommendation,
    }

    /// <summary>
    /// A row holds the text, the index of the link within it and the name of the setting with the
    /// expected address, which Url looks up when the test runs.
    /// </summary>
    public static TheoryData<Text, int, string> Links => new()
    {
        // The English terms text links the terms first, then the game rules, then the privacy policy.
        { Text.Consent, 0, "termsOfServiceURL" },
        { Text.Consent, 1, "gameRulesURL" },
        { Text.Consent, 2, "privacyPolicyURL" },
        { Text.AdditionalData, 0, "privacyPolicyURL" },
        { Text.Recommendation, 0, "privacyPolicyURL" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_click_on_a_link_in_a_consent_text_opens_its_address_in_the_system_browser(Text text, int link, string setting)
    {
        f.Show(f.Consent);
        var label = Label(text);
        // A link can have more than one rectangle; the middle of the first is sure to be on the
        // link itself.
        var rect = label.GetLinkRects(link)[0];

        f.Click(new SKPoint(rect.MidX, rect.MidY));

        Assert.Equal([Url(setting)], f.Opened);
        Assert.Empty(f.Events);
        Assert.True(label.Links[link].IsVisited);
    }

    [Fact]
    public void A_click_on_the_words_beside_a_link_opens_nothing()
    {
        f.Show(f.Consent);
        var label = f.Consent.consentText;

        // The point is 4 right of and 8 below the label's top left corner, so the test relies on
        // the text not beginning with a link.
        f.Click(new SKPoint(label.Bounds.Left + 4, label.Bounds.Top + 8));

        Assert.Empty(f.Opened);
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// An unknown name throws, so a misspelt theory row fails at once.
    /// </summary>
    private Widget PanelObject(string name) => name switch
    {
        "personalizationAllowedActive" => f.Panel.personalizationAllowedActive,
        "personalizationAllowedButton" => f.Panel.personalizationAllowedButton,
        "personalizationNotAllowedActive" => f.Panel.personalizationNotAllowedActive,
        "personalizationNotAllowedButton" => f.Panel.personalizationNotAllowedButton,
        "acceptDataSettingsButton" => f.Panel.acceptDataSettingsButton,
        "declineDataSettingsButton" => f.Panel.declineDataSettingsButton,
        "closeButton" => f.Panel.closeButton,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// The last arm serves Recommendation; a new value of Text needs its own arm above it.
    /// </summary>
    private RichTextLabel Label(Text text) => text switch
    {
        Text.Consent => f.Consent.consentText,
        Text.AdditionalData => f.Consent.additionalDataText,
        _ => f.Consent.personalizationRecommendationText,
    };

    /// <summary>
    /// Names other than the first two give the privacy policy, so a further setting needs its own
    /// arm. The URL settings must be loaded, as they already must be for the fixture to fill the
    /// texts.
    /// </summary>
    private static string Url(string setting)
    {
        var urls = URLSettings.instance!;
        return setting switch
        {
            "termsOfServiceURL" => urls.termsOfServiceURL,
            "gameRulesURL" => urls.gameRulesURL,
            _ => urls.privacyPolicyURL,
        };
    }

    /// <summary>
    /// Uses the bounds of the moment, so call it again after a step that may have moved the widget.
    /// </summary>
    private static SKPoint Centre(Widget widget) => new(widget.Bounds.MidX, widget.Bounds.MidY);
}
