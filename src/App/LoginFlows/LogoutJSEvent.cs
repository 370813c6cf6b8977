using App.AccountStore;
using App.Backend;
using App.Bridge;
using App.Screens;
using Engine.Logging;

namespace App.LoginFlows;

/// <summary>The game page's "logout" and "disconnect" events. Both restart the shell at the splash
/// screen, which restores the active account or makes an anonymous one.</summary>
public static class LogoutJSEvent
{
    public const string logoutEvent = "logout";
    public const string disconnectEvent = "disconnect";

    /// <summary>The last disconnect started, so a test can wait for it.</summary>
    internal static Task? pendingDisconnect { get; private set; }

    public static void Initialize()
    {
        JSRouter.instance.RegisterJSEvent(logoutEvent, Logout);
        JSRouter.instance.RegisterJSEvent(disconnectEvent, Disconnect);
    }

    /// <summary>The page logged out: the game screen goes with its web view.</summary>
    public static void Logout(string msg)
    {
        Log.Info("Logging out");
        ScreenManager.gameScreen?.Destroy();
        ScreenManager.ReplaceScreen(ScreenType.Splash);
    }

    /// <summary>The page asks to forget the active account: the backend is told, and the device
    /// forgets the account whatever the backend answered.</summary>
    public static void Disconnect(string msg) => pendingDisconnect = DisconnectActiveAccount();

    private static async Task DisconnectActiveAccount()
    {
        Log.Info("Disconnecting active account");
        var account = Accounts.activeAccount;
        if (account is null)
        {
            Log.Error("ServerApi.Disconnect failed - no active account");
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
        ScreenManager.ReplaceScreen(ScreenType.Splash);
    }
}
