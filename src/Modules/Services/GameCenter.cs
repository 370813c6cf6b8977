/*
 * Signs the local player in through the connected IGameCenterApi and keeps the resulting player
 * data. Init checks platform, consent, development run and connected api in that order, and the
 * first check that fails raises a failed initDone and returns. Past them the outcome comes only
 * from the Authenticate callback, so initDone may be raised after Init has returned.
 */
using Engine.Logging;

namespace Modules;

/// <summary>The Game Center adapter. It only works on iOS; everywhere else its start fails.</summary>
public sealed class GameCenter : GameService
{
    private static GameCenter? shared;

    public static GameCenter instance => shared ??= new GameCenter();

    /// <summary>The platform's Game Center, set by an iOS build at start.</summary>
    public static IGameCenterApi? api { get; set; }

    /// <summary>Whether this process runs on iOS; tests replace it.</summary>
    internal static Func<bool> isRunningOnIos { get; set; } = OperatingSystem.IsIOS;

    public PlayerSocialInfo? socialInfo { get; private set; }

    public override PlayerSocialInfo? playerSocialInfo
    {
        get
        {
            // An early read is only logged; it still returns socialInfo, which is null until a
            // sign-in succeeds.
            if (!initialized) Log.Error("Trying to get PlayerSocialInfo without initialization");
            return socialInfo;
        }
    }

    public override void Init(Consent? consent)
    {
        if (!isRunningOnIos())
        {
            RaiseInitFailed("Cannot use GameCenter when not on iOS");
            return;
        }
        if (consent is null)
        {
            RaiseInitFailed("User has not given consent. cannot initialize GameCenter");
            return;
        }
        // Debug builds start with isRunning true, so even on iOS they stop here unless it is set
        // to false.
        if (DevelopmentEditor.isRunning)
        {
            Log.Warning("Cannot initialize GameCenter when not on iOS");
            RaiseInitFailed("GameCenter login failed: platform is not iOS");
            return;
        }
        // The callback reads the player from this local, so replacing or resetting api during a
        // sign-in does not affect it.
        var platform = api;
        if (platform is null)
        {
            const string notWired = "Game Center is not connected (GameCenter.api is not set)";
            Log.Error("GameCenter login failed: " + notWired);
            RaiseInitFailed("GameCenter login failed: " + notWired);
            return;
        }
        platform.Authenticate((success, error) =>
        {
            if (success)
            {
                Log.Info("Sign In success, user: " + platform.localPlayerId + " " + platform.localPlayerUserName);
                // Filled before the success is raised, because listeners run inside that call and
                // may read playerSocialInfo.
                socialInfo = new PlayerSocialInfo
                {
                    id = platform.localPlayerId,
                    userName = platform.localPlayerUserName,
                    platformToken = platform.localPlayerId,
                };
                RaiseInitSucceeded();
            }
            else
            {
                Log.Error("GameCenter login failed: " + error);
                RaiseInitFailed("GameCenter login failed: " + error);
            }
        });
    }

    internal static void Reset()
    {
        shared = null;
        isRunningOnIos = OperatingSystem.IsIOS;
        api = null;
    }
}
