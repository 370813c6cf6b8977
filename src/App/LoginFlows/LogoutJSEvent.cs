using App.AccountStore;
using App.Backend;
using App.Bridge;
using App.Dialogs;
using App.Screens;
using App.Session;
using Engine.Logging;
using Modules.Localization;

namespace App.LoginFlows;

/// <summary>The game page's "logout" and "disconnect" events. Both restart the shell at the splash
/// screen, which restores the active account or makes an anonymous one.</summary>
public static class LogoutJSEvent
{
    public const string logoutEvent = "logout";
    public const string disconnectEvent = "disconnect";

    public const string forgetAnonymousKey = "forget-device-anonymous";
    public const string forgetLinkedKey = "forget-device-linked";
    public const string forgetKey = "forget";
    public const string cancelKey = "cancel";

    /// <summary>The last disconnect started, so a test can wait for it.</summary>
    internal static Task? pendingDisconnect { get; private set; }

    public static void Initialize() => PageEvents.Register(logoutEvent, disconnectEvent);

    /// <summary>The page logged out: the game screen goes with its web view.</summary>
    public static void Logout(string msg)
    {
        Log.Info("Logging out");
        PlayerSession.current.SignOut(SignOutKind.Logout);
        ScreenManager.gameScreen?.Destroy();
        ScreenManager.ReplaceScreen(ScreenType.Splash);
    }

    /// <summary>The page asks to forget the active account: once the player confirmed it, the
    /// backend is told, and the device forgets the account whatever the backend answered.</summary>
    public static void Disconnect(string msg)
    {
        // One question at a time: a page that asks again while the player decides is not asked twice.
        if (pendingDisconnect is { IsCompleted: false })
        {
            Log.Warning("A disconnect is already waiting for the player; the repeated request is dropped");
            return;
        }
        pendingDisconnect = DisconnectActiveAccount();
    }

    private static async Task DisconnectActiveAccount()
    {
        Log.Info("Disconnecting active account");
        var account = Accounts.activeAccount;
        if (account is null)
        {
            Log.Error("ServerApi.Disconnect failed - no active account");
            return;
        }

        // Forgetting cannot be undone, and an account with no login method is gone for good with
        // its coins: the player says so first. The back key cancels.
        var question = Localization.Translate(HasLoginMethod(account) ? forgetLinkedKey : forgetAnonymousKey);
        var choice = await Dialog.Show(question, Localization.Translate(forgetKey), Localization.Translate(cancelKey));
        if (choice != AbstractDialog.Button.First || !ReferenceEquals(Accounts.activeAccount, account))
        {
            Log.Info("Disconnecting the active account cancelled");
            return;
        }

        Response? answer;
        try
        {
            answer = await ServerApi.Disconnect(account.id_user, account.uuid);
        }
        catch (Exception e)
        {
            // Without an answer the device keeps the account: the player can try again.
            Log.Error("ServerApi.Disconnect request failed: " + e);
            return;
        }

        if (answer?.result == true) Log.Info("Disconnecting account successful");
        else Log.Error("ServerApi.Disconnect failed");
        account.Remove();
        PlayerSession.current.SignOut(SignOutKind.Forget);
        ScreenManager.ReplaceScreen(ScreenType.Splash);
    }

    // What the device knows of the account's login methods; a Google link leaves no trace in it,
    // so the question for an account without one says "unless".
    private static bool HasLoginMethod(Account account) =>
        !string.IsNullOrEmpty(account.email) || !string.IsNullOrEmpty(account.fb_name);
}
