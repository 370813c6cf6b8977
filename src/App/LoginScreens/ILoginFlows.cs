namespace App.LoginScreens;

/// <summary>
/// The login flows the screens start. The screens hold no login logic of their own; they hand
/// the player's input to these and show what comes back. Each error callback gets a translated
/// message, or nothing when the player cancelled a social sign-in.
/// </summary>
public interface ILoginFlows
{
    /// <summary>A login or social connect is running; further starts are ignored.</summary>
    bool loggingIn { get; }

    Task LoginWithPassword(string email, string password, Action<string?>? onLoginError);

    void LoginWithFacebook(Action<string?> onLoginError);

    void LoginWithGoogle(Action<string?> onLoginError);

    void ConnectToFacebook(Action<string?> onLoginError);

    void ConnectToGoogle(Action<string?> onLoginError);

    /// <summary>True when the address was connected (the flow then returned to the game).</summary>
    Task<bool> ConnectEmail(string email, string password);
}
