using App.Dialogs;
using App.Screens.Forms;
using Engine.UI;
using Modules.Localization;

namespace App.Screens.Splash;

/// <summary>
/// The terms and data consent over the splash: the crest, a title, the three consent texts (their
/// links open in the system browser), Accept and "Manage data settings", and the data-settings
/// panel above it all. Hidden until the start-up shows it; the texts scroll when they do not fit.
/// </summary>
public sealed class ConsentView : Widget
{
    public ConsentView() : base("consentSubscreen")
    {
        BlocksInput = true;
        Stretch();
        AddChild(new ScreenBackdrop());
        title = AddChild(new Label(Localization.Translate("consent-title"), "title"));
        consentText = AddChild(new RichTextLabel("", "consentText"));
        additionalDataText = AddChild(new RichTextLabel("", "additionalDataText"));
        personalizationRecommendationText = AddChild(new RichTextLabel("", "personalizationRecommendationText"));
        foreach (var text in new[] { consentText, additionalDataText, personalizationRecommendationText }) HyperlinkHandler.Attach(text);
        acceptButton = AddChild(new ActionButton(Localization.Translate("btn-accept"), ButtonLook.Primary, "acceptButton"));
        acceptButton.Clicked += () => acceptClicked?.Invoke();
        manageDataSettingsButton = AddChild(new ActionButton(Localization.Translate("btn-manage-data"), ButtonLook.Secondary, "manageDataSettingsButton"));
        manageDataSettingsButton.Clicked += () => manageDataSettingsClicked?.Invoke();
        manageDataSettings = AddChild(new DataSettingsPanel());
        SetActive(false);
    }

    /// <summary>Accept was pressed.</summary>
    public event Action? acceptClicked;

    /// <summary>"Manage data settings" was pressed.</summary>
    public event Action? manageDataSettingsClicked;

    public Label title { get; }

    public RichTextLabel consentText { get; }

    public RichTextLabel additionalDataText { get; }

    public RichTextLabel personalizationRecommendationText { get; }

    public ActionButton acceptButton { get; }

    public ActionButton manageDataSettingsButton { get; }

    public DataSettingsPanel manageDataSettings { get; }
}
