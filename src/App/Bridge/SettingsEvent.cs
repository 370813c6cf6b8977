namespace App.Bridge;

/// <summary>The payload of "setMusic" and "setNotifications": a missing "enabled" reads as false.</summary>
public class SettingsEvent : JSEvent
{
    public bool enabled;
}
