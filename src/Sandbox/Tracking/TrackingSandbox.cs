using Engine.Hosting;
using Engine.Logging;
using Modules.Tracking;
using Sandbox.Behaviour;
using Sandbox.Sheets;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace Sandbox.Tracking;

/// <summary>
/// The system's tracking permission in sandbox mode. It starts at the settings' status; while that
/// is undetermined, a request shows the permission sheet (or answers at once, per the behaviour
/// mode) and the answer stays for the rest of the run, as the system keeps it. A decided status
/// answers a request at once without a sheet.
/// </summary>
public sealed class TrackingSandbox : ITrackingAuthorizationApi
{
    private readonly GameHost host;
    private readonly TrackingSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private TrackingPermissionSheet? sheet;
    private readonly List<Action> waiting = [];

    public TrackingSandbox(GameHost host, TrackingSandboxSettings settings)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        status = settings.initialStatus;
        answers = new SandboxAnswers(host, () => settings.behaviour);
    }

    public Status status { get; private set; }

    /// <summary>The permission sheet while a request waits for the player.</summary>
    public TrackingPermissionSheet? OpenSheet => sheet;

    public void RequestAuthorization(string usageDescription, Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (sheet is not null)
        {
            // As the system does: a request made while the question is on screen is answered with
            // the player's answer, not with the undecided status of the moment.
            waiting.Add(done);
            return;
        }
        if (status != Status.NotDetermined)
        {
            // The system asks once; later requests get the status as it is.
            answers.Send(done);
            return;
        }
        switch (settings.behaviour.mode)
        {
            case SandboxMode.Cancel:
                answers.Send(() => Answer(false, done));
                return;
            case SandboxMode.Fail:
                // The nearest thing to a failing request: the device's policy forbids tracking.
                answers.Send(() =>
                {
                    status = Status.Restricted;
                    Log.Info("[Sandbox] Tracking permission: restricted by the device, no sheet");
                    done();
                });
                return;
        }
        sheet = TrackingPermissionSheet.Show(host, settings.appName, usageDescription);
        waiting.Add(done);
        sheet.Answered += allowed =>
        {
            sheet = null;
            var callers = waiting.ToArray();
            waiting.Clear();
            answers.Send(() => Answer(allowed, callers));
        };
    }

    private void Answer(bool allowed, params Action[] callers)
    {
        status = allowed ? Status.Authorized : Status.Denied;
        Log.Info("[Sandbox] Tracking permission: " + (allowed ? "Allow" : "Ask App Not to Track") + " -> " + status);
        foreach (var done in callers) done();
    }
}
