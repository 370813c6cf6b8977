/*
 * Goes through the consent view with Tab and Enter alone, from the first focus to the game, and
 * checks that the choice made in the data-settings panel is the one stored. TabTo and Press send
 * the keys, while Focused and IsInside tell where the focus went.
 */
using Engine.Input;
using Engine.UI;
using Modules;

namespace App.Tests.Startup;

/// <summary>The consent view and its data-settings panel with the keyboard only.</summary>
public sealed class ConsentKeyboardTests
{
    [Fact]
    public void Tab_stays_in_the_open_data_settings_and_Enter_gives_the_consent_with_the_choice()
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();
        var view = splash.consentSubscreen;
        var panel = splash.manageDataSettings;

        // The texts' links come first in the order, then the two buttons.
        TabTo(f, view.acceptButton);
        Press(f, Key.Tab);
        Assert.Same(view.manageDataSettingsButton, Focused(f));
        Press(f, Key.Enter);
        Assert.True(panel.ActiveSelf);

        // Every Tab inside the open panel lands on one of its own controls, never behind it.
        var seen = new HashSet<Widget>();
        // Six presses, each checked by itself, so that a focus which leaves the panel and comes
        // back is still caught.
        for (var i = 0; i < 6; i++)
        {
            Press(f, Key.Tab);
            var focused = Focused(f);
            Assert.True(focused is not null && IsInside(focused, panel),
                "Tab " + (i + 1) + " focused " + (focused?.Name ?? "nothing"));
            seen.Add(focused!);
        }
        Assert.Contains(panel.personalizationAllowedButton, seen);

        TabTo(f, panel.personalizationAllowedButton);
        Press(f, Key.Enter);
        Assert.True(splash.useForMarketingPurposes);
        TabTo(f, panel.acceptDataSettingsButton);
        Press(f, Key.Enter);
        f.UntilGame();

        Assert.True(Consent.consent!.useForMarketingPurposes);
    }

    /// <summary>
    /// Climbs from the widget through its parents, so the container counts as inside itself and a
    /// widget at any depth is found.
    /// </summary>
    private static bool IsInside(Widget widget, Widget container)
    {
        for (Engine.Scene.SceneObject? at = widget; at is not null; at = at.Parent)
            if (ReferenceEquals(at, container)) return true;
        return false;
    }

    /// <summary>
    /// Stops after 20 presses, so an unreachable target fails the assertion instead of looping
    /// forever. A target that already has the focus needs no press.
    /// </summary>
    private static void TabTo(StartupFixture f, Widget target)
    {
        for (var i = 0; i < 20 && !ReferenceEquals(Focused(f), target); i++) Press(f, Key.Tab);
        Assert.Same(target, Focused(f));
    }

    private static Widget? Focused(StartupFixture f) => f.Host.UiInput.Focused;

    private static void Press(StartupFixture f, Key key)
    {
        f.Host.PressKey(key);
        // Lets the host handle the key before the caller reads the focus or the panel.
        f.Host.Step(2);
    }
}
