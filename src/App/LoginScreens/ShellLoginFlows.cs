/*
 * Forwards each ILoginFlows call to the static Login class and keeps no state, so popups that go
 * through LoginScreenServices.flows can be given another implementation without changing their own
 * code.
 */
using App.LoginFlows;

namespace App.LoginScreens;

/// <summary>The shell's own login flows (<see cref="Login"/>).</summary>
public sealed class ShellLoginFlows : ILoginFlows
{
    /// <summary>
    /// Read from Login on each access, so no copy can go stale.
    /// </summary>
    public bool loggingIn => Login.loggingIn;

    public Task LoginWithPassword(string email, string password, Action<string?>? onLoginError) =>
        Login.LoginWithPassword(email, password, onLoginError);

    public void LoginWithFacebook(Action<string?> onLoginError) => Login.LoginWithFacebook(onLoginError);

    public void LoginWithGoogle(Action<string?> onLoginError) => Login.LoginWithGoogle(onLoginError);

    public void ConnectToFacebook(Action<string?> onLoginError) => Login.ConnectToFacebook(onLoginError);

    public void ConnectToGoogle(Action<string?> onLoginError) => Login.ConnectToGoogle(onLoginError);

    public Task<bool> ConnectEmail(string email, string password) => Login.ConnectEmail(email, password);
}
