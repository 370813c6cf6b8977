/*
 * Stands in for the real login flows in the screen tests, noting each start as a short text in
 * Calls. A social start sets loggingIn and keeps its callback until Fail ends it, so a test
 * decides how long the sign-in stays open.
 */
using App.LoginScreens;

namespace App.Tests.LoginScreens;

/// <summary>Records what the screens start; a social sign-in stays open until the test answers it.</summary>
public sealed class FakeLoginFlows : ILoginFlows
{
    public List<string> Calls { get; } = [];

    public Action<string?>? PendingError { get; private set; }

    public bool loggingIn { get; set; }

    /// <summary>What an e-mail login does (by default nothing).</summary>
    public Func<string, string, Task> PasswordLogin { get; set; } = (_, _) => Task.CompletedTask;

    public Task LoginWithPassword(string email, string password, Action<string?>? onLoginError)
    {
        // The text also notes whether a callback came along, for example "password:a:b:no
        // callback" when the screen passed null.
        Calls.Add($"password:{email}:{password}:{(onLoginError is null ? "no callback" : "callback")}");
        return PasswordLogin(email, password);
    }

    public void LoginWithFacebook(Action<string?> onLoginError) => Start("facebook", onLoginError);

    public void LoginWithGoogle(Action<string?> onLoginError) => Start("google", onLoginError);

    public void ConnectToFacebook(Action<string?> onLoginError) => Start("connect-facebook", onLoginError);

    public void ConnectToGoogle(Action<string?> onLoginError) => Start("connect-google", onLoginError);

    public Task<bool> ConnectEmail(string email, string password)
    {
        Calls.Add($"connect-email:{email}:{password}");
        return Task.FromResult(false);
    }

    /// <summary>Ends the running social sign-in with <paramref name="message"/> (null: cancelled).</summary>
    public void Fail(string? message)
    {
        // The state is cleared before the callback runs. A callback that starts another sign-in
        // therefore keeps its new state instead of having it wiped afterwards.
        loggingIn = false;
        var callback = PendingError;
        PendingError = null;
        callback?.Invoke(message);
    }

    private void Start(string what, Action<string?> onLoginError)
    {
        // Nothing here refuses a second start: it would be recorded and would replace the
        // callback. A single entry in Calls therefore proves that the screen held the second tap
        // back.
        Calls.Add(what);
        loggingIn = true;
        PendingError = onLoginError;
    }
}
