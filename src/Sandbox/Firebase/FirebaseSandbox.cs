/*
 * Answers Firebase's dependency check from the settings and delivers the configured dynamic links
 * after a successful answer. Connect builds the object and hands it to the two static service
 * entry points. A check then queues a callback through SandboxAnswers, which works out the status,
 * schedules the links if that status is Available, and completes the caller's task. Auth shares
 * the same settings and the same SandboxAnswers.
 */
using Engine.Hosting;
using Engine.Logging;
using Modules.Firebase;
using Sandbox.Behaviour;

namespace Sandbox.Firebase;

/// <summary>
/// The Firebase SDK in sandbox mode: the dependency check answers what the settings say, then
/// Authentication and Dynamic Links are available and the settings' links are delivered.
/// </summary>
public sealed class FirebaseSandbox : IFirebaseAppApi
{
    private readonly GameHost host;
    private readonly FirebaseSandboxSettings settings;
    private readonly SandboxAnswers answers;
    /// <summary>
    /// Set at the first Available answer and not cleared again, so repeated checks do not deliver
    /// the links twice.
    /// </summary>
    private bool linksScheduled;

    public FirebaseSandbox(GameHost host, FirebaseSandboxSettings settings, TimeProvider? time = null)
    {
        this.host = host;
        this.settings = settings;
        answers = new SandboxAnswers(host, () => settings.behaviour);
        Auth = new FirebaseAuthSandbox(settings, answers, time ?? TimeProvider.System);
    }

    public FirebaseSandboxSettings Settings => settings;

    /// <summary>Connects Firebase and its Dynamic Links to a new stand-in; without settings both
    /// stay unconnected and the services' start fails saying so.</summary>
    public static FirebaseSandbox? Connect(GameHost host, FirebaseSandboxSettings? settings)
    {
        var sandbox = settings is null ? null : new FirebaseSandbox(host, settings);
        FirebaseService.api = sandbox;
        DynamicLinksService.api = sandbox?.DynamicLinks;
        Log.Info("[Sandbox] Vendor stand-in: Firebase " + (sandbox is null ? "missing" : "installed"));
        return sandbox;
    }

    public FirebaseAuthSandbox Auth { get; }

    public DynamicLinksSandbox DynamicLinks { get; } = new();

    public IFirebaseAuthApi DefaultAuth => Auth;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        answers.Send(() =>
        {
            var status = Status();
            // Timers are registered before the task completes, so they are already in place when
            // the awaiting code goes on.
            if (status == DependencyStatus.Available) ScheduleLinks();
            done.SetResult(status);
        });
        return done.Task;
    }

    private DependencyStatus Status()
    {
        // TryParse also accepts numbers, so "99" would parse; IsDefined turns away values without
        // a name. Case matters: "available" is refused.
        if (!Enum.TryParse<DependencyStatus>(settings.dependencyStatus, ignoreCase: false, out var status) || !Enum.IsDefined(status))
        {
            Log.Error("[Sandbox] Firebase: dependencyStatus \"" + settings.dependencyStatus + "\" in "
                + FirebaseSandboxSettings.resourcePath + " is not a status name");
            return DependencyStatus.UnavailableOther;
        }
        // failInit only replaces an Available answer; another configured status is returned as it
        // is.
        if (status == DependencyStatus.Available && settings.behaviour.failInit)
        {
            Log.Warning("[Sandbox] Firebase: start failed (failInit is on)");
            return DependencyStatus.UnavailableOther;
        }
        return status;
    }

    private void ScheduleLinks()
    {
        if (linksScheduled) return;
        linksScheduled = true;
        foreach (var link in settings.dynamicLinks)
        {
            // A bad address costs only its own link; the loop goes on with the rest.
            if (!Uri.TryCreate(link.url, UriKind.Absolute, out var url))
            {
                Log.Error("[Sandbox] Firebase: dynamic link \"" + link.url + "\" in " + FirebaseSandboxSettings.resourcePath + " is not an absolute URL");
                continue;
            }
            var received = new ReceivedDynamicLink(url, link.matchStrength);
            // A negative afterMs counts as 0.
            host.Scheduler.AddDelayed(() => DynamicLinks.Deliver(received), Math.Max(0, link.afterMs));
        }
    }
}
