using App.Screens.Forms;
using Engine.UI;
using Modules.Localization;

namespace App.Screens.Splash;

/// <summary>
/// The data-settings panel of the consent view: a short explanation and the two-state choice of
/// personalised ads. Each state has an "active" object (shows it is the chosen one) and a "button"
/// (picks it); which of them show is the splash screen's decision (<see cref="ShowChoice"/> applies
/// the usual rule). Hidden at first.
/// </summary>
public sealed class DataSettingsPanel : Widget
{
    public DataSettingsPanel() : base("manageDataSettings")
    {
        BlocksInput = true;
        Stretch();
        title = AddChild(new Label(Localization.Translate("data-settings-title"), "title"));
        infoText = AddChild(new Label(Localization.Translate("data-settings-info"), "infoText"));
        closeButton = AddChild(new IconButton(Engine.UI.Icons.Close, Theme.TextPrimary, "closeButton"));
        closeButton.Clicked += () => closeClicked?.Invoke();
        personalizationAllowedActive = AddChild(new ChoiceOption(Localization.Translate("personalization-allowed"), true, "personalizationAllowedActive"));
        personalizationAllowedButton = AddChild(new ChoiceOption(Localization.Translate("personalization-allowed"), false, "personalizationAllowedButton"));
        personalizationAllowedButton.Clicked += () => personalizationClicked?.Invoke(true);
        personalizationNotAllowedActive = AddChild(new ChoiceOption(Localization.Translate("personalization-not-allowed"), true, "personalizationNotAllowedActive"));
        personalizationNotAllowedButton = AddChild(new ChoiceOption(Localization.Translate("personalization-not-allowed"), false, "personalizationNotAllowedButton"));
        personalizationNotAllowedButton.Clicked += () => personalizationClicked?.Invoke(false);
        acceptDataSettingsButton = AddChild(new ActionButton(Localization.Translate("btn-data-accept"), ButtonLook.Primary, "acceptDataSettingsButton"));
        acceptDataSettingsButton.Clicked += () => acceptDataSettingsClicked?.Invoke();
        declineDataSettingsButton = AddChild(new ActionButton(Localization.Translate("btn-data-decline"), ButtonLook.Primary, "declineDataSettingsButton"));
        declineDataSettingsButton.Clicked += () => declineDataSettingsClicked?.Invoke();
        SetActive(false);
    }

    /// <summary>A state's button was pressed: true for "allow personalised ads".</summary>
    public event Action<bool>? personalizationClicked;

    public event Action? closeClicked;

    public event Action? acceptDataSettingsClicked;

    public event Action? declineDataSettingsClicked;

    public Label title { get; }

    public Label infoText { get; }

    public IconButton closeButton { get; }

    public ChoiceOption personalizationAllowedActive { get; }

    public ChoiceOption personalizationAllowedButton { get; }

    public ChoiceOption personalizationNotAllowedActive { get; }

    public ChoiceOption personalizationNotAllowedButton { get; }

    public ActionButton acceptDataSettingsButton { get; }

    public ActionButton declineDataSettingsButton { get; }

    /// <summary>Shows the objects of one choice: allowed shows its active object, the not-allowed
    /// button and the accept button; not allowed shows the allowed button, its own active object
    /// and the decline button. The other three are hidden.</summary>
    public void ShowChoice(bool allowed)
    {
        personalizationAllowedActive.SetActive(allowed);
        personalizationNotAllowedButton.SetActive(allowed);
        acceptDataSettingsButton.SetActive(allowed);
        personalizationAllowedButton.SetActive(!allowed);
        personalizationNotAllowedActive.SetActive(!allowed);
        declineDataSettingsButton.SetActive(!allowed);
    }
}
