using App.Backend;
using App.Screens;
using App.Screens.Forms;
using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Scene;
using Modules;
using Modules.Tracking;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace App.Tracking;

/// <summary>
/// The app's own explanation before the system asks for permission to track: placed on top of the
/// current screen (additive) or as a screen of its own, in one of two layouts. Its answer keeps the
/// consent's tracking flag in step with the system's status and is reported to the backend.
/// </summary>
public sealed class ATTPrepromptScreen : Screen
{
    private readonly FocusChain chain;

    public ATTPrepromptScreen() : base(ScreenType.ATTPreprompt)
    {
        chain = new FocusChain(this);
        AddChild(new ScreenBackdrop());
        version1 = AddChild(ATTPrepromptLayout.Version1());
        version2 = AddChild(ATTPrepromptLayout.Version2());
        version1.PrimaryButton.Clicked += OnClickAgree;
        version1.SecondaryButton!.Clicked += OnClickDeny;
        version2.PrimaryButton.Clicked += OnClickContinue;
        attDialogDone.Add(OnATTDialogDone);
        attDialogDone.Add(ClosePreprompt);
        // Layout 2 unless the stored variant asks for layout 1.
        var first = AppLocalData.instance?.att_version == 1;
        version1.SetActive(first);
        version2.SetActive(!first);
        var shown = first ? version1 : version2;
        chain.Add(shown.PrimaryButton);
        if (shown.SecondaryButton is { } secondary) chain.Add(secondary);
        foreach (var button in chain.Members.OfType<ActionButton>()) button.Chain = chain;
    }

    public ATTPrepromptLayout version1 { get; }

    public ATTPrepromptLayout version2 { get; }

    /// <summary>Placed on top of another screen instead of replacing it.</summary>
    public bool isAdditive { get; set; }

    /// <summary>Called, in order, once the system dialog has been answered.</summary>
    public List<Action> attDialogDone { get; } = [];

    /// <summary>Called when the player declines here.</summary>
    public List<Action> prepromtDenied { get; } = [];

    /// <summary>The last backend report started, so a test can wait for it.</summary>
    internal static Task? pendingReport { get; private set; }

    /// <summary>Reads the tracking status and acts on it: an undetermined one starts the pre-prompt
    /// flow (true); a decided one updates the consent and calls <paramref name="attFlowFinished"/>
    /// at once. Without a consent record nothing happens and false is returned.</summary>
    public static bool CheckAppTrackingTransparency(int att_place, SceneObject? instantiateParent, Action? attFlowFinished)
    {
        _ = att_place; // the stored placement decides, not the caller's
        Log.Info("Checking ATT");
        if (!Consent.haveConsent) return false;
        var result = false;
        switch (AppTrackingTransparency.authorizationStatus)
        {
            case Status.NotDetermined:
                ShowATT(attFlowFinished, instantiateParent);
                result = true;
                break;
            case Status.Restricted:
            case Status.Denied:
                Consent.DisallowTracking();
                break;
            case Status.Authorized:
            case Status.NotAvailable:
                AllowTracking();
                break;
        }
        Log.Info("App Tracking Transparency status is: " + AppTrackingTransparency.authorizationStatus);
        // A flow that asked the system ends through the dialog's callback; the status must not be
        // read again for it, since a system that answers inside the request has decided it by now.
        if (attFlowFinished is not null && !result) attFlowFinished();
        return result;
    }

    public static void ShowATT(Action? attFlowFinished, SceneObject? parent)
    {
        Log.Info("Starting ATT Preprompt flow");
        var local = AppLocalData.instance;
        var version = local?.att_version ?? 3;
        if (version is not (1 or 2))
        {
            AppTrackingTransparency.ShowDialogWithResult(() =>
            {
                attFlowFinished?.Invoke();
                OnATTDialogDone();
            });
            return;
        }
        if ((local?.att_place ?? 1) == 1)
        {
            LoadAdditively(attFlowFinished, parent);
            return;
        }
        if (ScreenManager.ReplaceScreen(ScreenType.ATTPreprompt) is ATTPrepromptScreen screen && attFlowFinished is not null) screen.Set(attFlowFinished);
    }

    /// <summary>The system dialog's answer: the consent follows it and the backend hears it.</summary>
    public static void OnATTDialogDone()
    {
        var status = AppTrackingTransparency.authorizationStatus;
        Log.Info("ATT dialog done, resulting status is: " + status);
        int report;
        switch (status)
        {
            case Status.Restricted:
                Consent.DisallowTracking();
                report = 1;
                break;
            case Status.Denied:
                Consent.DisallowTracking();
                report = 2;
                break;
            case Status.Authorized:
                AllowTracking();
                report = 3;
                break;
            default:
                Log.Error("App Tracking Transparency dialog finished but returned an unexpected status");
                return;
        }
        Report(() => ServerApi.SendATTResult(report), "att_result " + report);
    }

    // The record is written only when the flag changes: a page that asks again and again must
    // not rewrite the player's consent on the device each time.
    private static void AllowTracking()
    {
        if (Consent.consent is { trackAcrossApps: true }) return;
        Consent.GiveConsent(false, false, 0, true);
    }

    /// <summary>Makes the pre-prompt over <paramref name="parent"/> (the screen manager's screens
    /// when none is given) and hands it the flow's end.</summary>
    public static ATTPrepromptScreen? LoadAdditively(Action? onATTFlowFinished, SceneObject? parent)
    {
        var template = Resources.LoadTemplate<ATTPrepromptScreen>(nameof(ScreenType.ATTPreprompt));
        if (template is null)
        {
            Log.Error(nameof(ScreenType.ATTPreprompt) + " not found");
            return null;
        }
        var under = parent ?? (SceneObject?)ScreenManager.instance;
        ATTPrepromptScreen screen;
        if (under is not null) screen = template.Instantiate(under);
        else
        {
            screen = template.Instantiate();
            GameHost.Current?.Scene.Add(screen);
        }
        if (onATTFlowFinished is not null) screen.Set(onATTFlowFinished);
        screen.isAdditive = true;
        return screen;
    }

    public void Set(Action onATTFlowFinished)
    {
        attDialogDone.Add(onATTFlowFinished);
        prepromtDenied.Add(onATTFlowFinished);
    }

    /// <summary>Always true; kept for callers that ask before placing a pre-prompt.</summary>
    public static bool ShouldShowATT(int att_place)
    {
        _ = att_place;
        return true;
    }

    public void OnClickAgree()
    {
        Report(() => ServerApi.SendATTPrepromptResult(1), "prompt_result 1");
        ShowSystemDialog();
    }

    public void OnClickDeny()
    {
        Report(() => ServerApi.SendATTPrepromptResult(0), "prompt_result 0");
        foreach (var listener in prepromtDenied.ToArray()) listener();
        if (!isAdditive) ScreenManager.ReplaceScreen(ScreenType.Game);
    }

    public void OnClickContinue() => ShowSystemDialog();

    public void ClosePreprompt()
    {
        if (!isAdditive) ScreenManager.ReplaceScreen(ScreenType.Game);
    }

    // Escape answers as the shown layout's quiet choice: "Not now" in layout 1, on to the system
    // (which then asks itself) in layout 2.
    public override void BackButtonClick()
    {
        if (version1.ActiveSelf) OnClickDeny();
        else OnClickContinue();
    }

    protected override void Update()
    {
        base.Update();
        chain.Poll(this);
    }

    private void ShowSystemDialog()
    {
        var listeners = attDialogDone;
        AppTrackingTransparency.ShowDialogWithResult(() =>
        {
            foreach (var listener in listeners.ToArray()) listener();
        });
    }

    // Reports are fire-and-forget: a failure is logged here and changes nothing.
    private static void Report(Func<Task> send, string what)
    {
        pendingReport = Quietly(send, what);
    }

    private static async Task Quietly(Func<Task> send, string what)
    {
        try
        {
            await send().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            Log.Error("Reporting the tracking answer (" + what + ") failed: " + e.Message);
        }
    }
}
