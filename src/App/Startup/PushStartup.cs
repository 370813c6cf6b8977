using App.LoginFlows;
using App.Push;
using App.Session;
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;

namespace App.Startup;

/// <summary>
/// The push notifications' part of the start-up. The push service starts and the start-up waits
/// for the first token, but not for ever: a desktop may have no messaging service at all, and the
/// game must not hang on the splash for it. After <see cref="TokenPatienceMs"/> the start-up goes
/// on; a token that comes later is registered for the account that is playing by then.
/// </summary>
public static class PushStartup
{
    /// <summary>How long the start-up waits for the first push token (milliseconds, frame time).</summary>
    public const double TokenPatienceMs = 5000;

    /// <summary>The start-up went on without a token; the registration waits for it.</summary>
    public static bool tokenPending { get; private set; }

    /// <summary>The registration of a token that came after the start-up went on (tests wait for it).</summary>
    internal static Task? lateRegistration { get; private set; }

    /// <summary>Starts push notifications and completes once the first token came or the patience
    /// ran out. Never fails.</summary>
    public static async Task Start(GameHost? host)
    {
        if (host is not null)
            PushNotifications.presenter ??= new NotificationDisplay(host, new HostWindowFocus(host), DBusDesktopNotifications.ForSession(ShellApp.Title));
        Task init;
        try
        {
            init = PushNotifications.Init(true);
        }
        catch (Exception e)
        {
            init = Task.FromException(e);
        }
        await Task.WhenAny(init, Frame.Delay(TokenPatienceMs));
        if (init.IsCompleted)
        {
            if (init.IsFaulted) Log.Error("Push notifications could not start: " + init.Exception!.InnerException);
            return;
        }
        Log.Warning("No push token after " + (TokenPatienceMs / 1000) + " s; the start-up goes on and the token is registered when it comes");
        tokenPending = true;
        lateRegistration = RegisterWhenTokenComes(init);
    }

    private static async Task RegisterWhenTokenComes(Task init)
    {
        try
        {
            await init;
            // The token goes to the backend as a signed-in player: it waits for one. A player who
            // signs in from here on registers it with the sign-in.
            var account = await PlayerSession.current.WhenSignedIn();
            tokenPending = false;
            Log.Info("The push token came after the start-up; registering it for " + account.name + " [ID " + account.id_user + "]");
            await LoginServices.push.UpdatePushNotifications(account.notification);
        }
        catch (Exception e)
        {
            tokenPending = false;
            Log.Error("Registering the late push token failed: " + e);
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        tokenPending = false;
        lateRegistration = null;
    }
}
