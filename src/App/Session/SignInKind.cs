namespace App.Session;

/// <summary>How a player got in: the cookie jar starts empty only for a fresh login.</summary>
public enum SignInKind
{
    /// <summary>A login or a new account (anonymous, e-mail, Facebook, Google).</summary>
    Login,

    /// <summary>The saved active account, checked with the backend at start.</summary>
    Restore,

    /// <summary>Another saved account picked on the accounts screen.</summary>
    Switch,
}
