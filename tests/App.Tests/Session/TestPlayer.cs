using App.AccountStore;
using App.Backend;
using App.LoginFlows;
using App.Push;
using App.Session;
using App.Tests.LoginFlows;

namespace App.Tests.Session;

/// <summary>
/// A player signed in through the session's own hand-over, for fixtures of one feature that talk
/// to no backend (the token is made up). The push registration it starts goes to a recorder.
/// </summary>
internal static class TestPlayer
{
    public static Account SignIn(string idUser = "7", string name = "Test Manager", string? lang = null, bool music = true, bool notification = true)
    {
        var answer = new LoginResponse
        {
            id_user = idUser,
            name = name,
            lang = lang,
            uuid = "uuid-" + idUser,
            access_token = "test-token-" + idUser,
        };
        return SignIn(answer, SignInKind.Login, music, notification);
    }

    /// <summary>Saves the account of a backend's login answer and signs it in.</summary>
    public static Account SignIn(LoginResponse answer, SignInKind how, bool music = true, bool notification = true)
    {
        if (LoginServices.push is PushRegistration) LoginServices.push = new RecordingPushRegistration();
        var account = Accounts.AddOrUpdate(answer, music, notification);
        PlayerSession.current.SignIn(account, answer, how);
        return account;
    }
}
