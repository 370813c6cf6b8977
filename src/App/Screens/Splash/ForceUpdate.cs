using App.Screens.Forms;
using App.Settings;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Modules.Localization;

namespace App.Screens.Splash;

/// <summary>
/// The update-required view: this version of the app is too old for the server. The player can
/// only open the store page (<see cref="OpenStore"/>) or leave. Hidden at first.
/// </summary>
public sealed class ForceUpdate : Widget
{
    public ForceUpdate() : base("forceUpdateScreen")
    {
        BlocksInput = true;
        Stretch();
        AddChild(new ScreenBackdrop());
        updateText = AddChild(new Label(Localization.Translate("update-required"), "updateText"));
        updateButton = AddChild(new ActionButton(Localization.Translate("btn-update"), ButtonLook.Primary, "updateButton"));
        updateButton.Clicked += OpenStore;
        SetActive(false);
    }

    /// <summary>The app's store identifier on iOS; kept as a setting, not used on this platform.</summary>
    public string iosAppId = "";

    public Label updateText { get; }

    public ActionButton updateButton { get; }

    /// <summary>Opens the app's store page in the system browser.</summary>
    public void OpenStore()
    {
        var url = URLSettings.instance?.storePageURL ?? "";
        Log.Info("Opening the store page: " + url);
        AppServices.Current.OpenUrl(url);
    }
}
