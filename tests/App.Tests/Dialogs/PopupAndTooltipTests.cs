/*
 * Checks which popup the back button closes and which text a tooltip shows, with the fixture's
 * Settle letting the animations finish between the steps.
 */
using App.Dialogs;
using App.Screens;
using Engine.Resources;

namespace App.Tests.Dialogs;

public class PopupAndTooltipTests
{
    private sealed class SamplePopup : AbstractPopup
    {
        protected override float LayoutContent(float width) => 240;
    }

    [Fact]
    public void The_back_button_closes_the_top_popup_before_anything_beneath_it()
    {
        using var f = new DialogFixture();
        // LoadPopup looks the template up by "Popups/" plus the type name, so it must be
        // registered before the first load.
        Resources.Templates.Register("Popups/" + nameof(SamplePopup), () => new SamplePopup());
        var lower = AbstractPopup.LoadPopup<SamplePopup>()!;
        f.Settle();
        var upper = AbstractPopup.LoadPopup<SamplePopup>()!;
        f.Settle();
        // The two open popups account for two listeners and one was there before them, so closing
        // the upper popup brings the count to 2.
        Assert.Equal(3, BackButtonController.instance!.listenerCount);

        f.Host.PressBack();
        f.Host.Step();

        Assert.Equal(PopupState.Closing, upper.state);
        Assert.Equal(PopupState.Opened, lower.state);
        f.Settle();
        Assert.Equal(PopupState.Closed, upper.state);
        Assert.Same(lower, Assert.Single(f.Live<SamplePopup>()));
        Assert.Equal(2, BackButtonController.instance.listenerCount);
    }

    [Fact]
    public void A_tooltip_shows_the_translation_of_its_key_or_of_its_default_key()
    {
        using var f = new DialogFixture();
        var tooltip = ScreenManager.currentScreen!.AddChild(new Tooltip("btn-retry"));
        tooltip.SetFrame(40, 40, 300, 60);
        tooltip.HideTooltip();

        tooltip.ShowTooltip("no-internet");
        Assert.True(tooltip.ActiveInHierarchy);
        Assert.Equal(f.Translate("no-internet"), tooltip.text);

        tooltip.HideTooltip();
        Assert.False(tooltip.ActiveInHierarchy);
        // An empty key falls back to the key given to the constructor, here btn-retry, and not to
        // the key shown last.
        tooltip.ShowTooltip("");
        Assert.Equal(f.Translate("btn-retry"), tooltip.text);
        f.Settle();
        Assert.Equal(1f, tooltip.Opacity);
    }
}
