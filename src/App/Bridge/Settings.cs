namespace App.Bridge;

/// <summary>The page's switch events under the name the rest of the game's code knows them by;
/// everything lives in <see cref="PageSwitches"/>.</summary>
public static class Settings
{
    public static IPushNotifications pushNotifications
    {
        get => PageSwitches.pushNotifications;
        set => PageSwitches.pushNotifications = value;
    }

    public static void RegisterJSEvents() =>
        PageEvents.Register(PageSwitches.setMusicEvent, PageSwitches.setNotificationsEvent, PageSwitches.setLanguageEvent);

    public static void SetMusic(string eventJson) => PageSwitches.SetMusic(eventJson);

    public static void SetNotifications(string eventJson) => PageSwitches.SetNotifications(eventJson);

    public static void SetLanguage(string eventJson) => PageSwitches.SetLanguage(eventJson);
}
