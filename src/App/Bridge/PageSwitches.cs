using System.Text.Json;
using App.AccountStore;
using App.Audio;
using App.Push;
using App.Session;
using Engine.Logging;
using Modules.Localization;

namespace App.Bridge;

/// <summary>
/// The game's settings page switches music, push notifications and the language through the
/// bridge. Each change goes onto the active saved account (so it survives restarts) and to the part
/// of the shell it controls.
/// </summary>
public static class PageSwitches
{
    public const string setMusicEvent = "setMusic";
    public const string setNotificationsEvent = "setNotifications";
    public const string setLanguageEvent = "setLanguage";

    private static readonly JsonSerializerOptions payloadOptions = new() { IncludeFields = true };

    /// <summary>Where "setNotifications" is applied: the push service (tests put a recorder here).</summary>
    public static IPushNotifications pushNotifications { get; set; } = new PushNotificationSwitch();

    public static void SetMusic(string eventJson)
    {
        var enabled = Read<SettingsEvent>(eventJson).enabled;
        if (Playing(setMusicEvent) is not { } account) return;
        account.music = enabled;
        AudioPlayer.audioEnabled = enabled;
    }

    public static void SetNotifications(string eventJson)
    {
        var enabled = Read<SettingsEvent>(eventJson).enabled;
        if (Playing(setNotificationsEvent) is not { } account) return;
        account.notification = enabled;
        pushNotifications.AllowPushNotifications(enabled);
    }

    public static void SetLanguage(string eventJson)
    {
        var languageCode = Read<LanguageEvent>(eventJson).languageCode;
        // Without a code there is nothing to switch to, and storing an empty language would make
        // the next start forget the player's choice.
        if (string.IsNullOrEmpty(languageCode))
            throw new JsonException("setLanguage needs a non-empty \"languageCode\".");
        // The code goes onto the saved account and names the language file to read: only a
        // language the app ships is taken.
        if (Languages.GetAllLanguageNames() is not { } known || !known.ContainsKey(languageCode))
        {
            Log.Error("setLanguage names no language of the app; ignored: " + LogText.Cut(languageCode));
            return;
        }
        if (PlayerSession.current.account is { } account) account.lang = languageCode;
        Localization.SetLanguage(languageCode);
    }

    // The switches are the player's: a page still showing after a logout or a forgotten account
    // would otherwise set them for nobody, and the next player would start with them.
    private static Account? Playing(string eventName)
    {
        if (PlayerSession.current.account is { } account) return account;
        Log.Warning("No player is signed in; the page's " + eventName + " is ignored");
        return null;
    }

    private static T Read<T>(string eventJson) where T : JSEvent =>
        JsonSerializer.Deserialize<T>(eventJson, payloadOptions)
        ?? throw new JsonException("The message holds no " + typeof(T).Name + ".");
}
