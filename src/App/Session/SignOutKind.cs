namespace App.Session;

/// <summary>Why nobody plays any more.</summary>
public enum SignOutKind
{
    /// <summary>Logged out; the account stays saved (and active) on the device.</summary>
    Logout,

    /// <summary>The account was forgotten on this device.</summary>
    Forget,
}
