/*
 * Carries a page's tracking request to the system and back: Initialize registers the event name,
 * ShowAtt starts the flow, and OnAttFlowFinished, handed over as its callback, reports the
 * outcome.
 */
using App.Bridge;
using App.Screens;
using Engine.Logging;
using Modules;
using Modules.Tracking;

namespace App.Tracking;

/// <summary>The page's "showATT": records the tracking answer (never with the pre-prompt) and
/// tells the page with attFinished("accept") or attFinished("deny").</summary>
public static class AttJSEvent
{
    public const string showAttEvent = "showATT";
    public const string attFinishedFunction = "attFinished";

    public static void Initialize() => PageEvents.Register(showAttEvent);

    public static void ShowAtt(string message)
    {
        var local = AppLocalData.instance;
        if (local is null)
        {
            Log.Info("No app-local data yet: the tracking request goes straight to the system");
        }
        else
        {
            // Written before the flow starts; without local data this is skipped but the flow
            // still runs.
            local.att_version = 3;
        }
        ATTPrepromptScreen.CheckAppTrackingTransparency(1, null, OnAttFlowFinished);
    }

    public static void OnAttFlowFinished()
    {
        var status = AppTrackingTransparency.authorizationStatus;
        // Any status other than Authorized, undecided included, is sent as "deny"; with no game
        // screen, nothing is sent.
        ScreenManager.gameScreen?.CallJS(attFinishedFunction, status == AppTrackingTransparency.AuthorizationStatus.Authorized ? "accept" : "deny");
    }
}
