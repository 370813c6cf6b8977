using Modules.Tracking;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace App.Tests.Tracking;

/// <summary>An iOS-like platform whose system dialog the test answers.</summary>
internal sealed class ScriptedTracking(Status initial) : ITrackingAuthorizationApi
{
    private Action? pending;

    public Status status { get; private set; } = initial;

    public int Requests { get; private set; }

    public bool Asking => pending is not null;

    /// <summary>An answer the platform gives inside the request, before it returns (a system that
    /// decides without showing its dialog may).</summary>
    public Status? AnswerAtOnce { get; set; }

    public void RequestAuthorization(string usageDescription, Action done)
    {
        Requests++;
        pending = done;
        if (AnswerAtOnce is { } answer) Answer(answer);
    }

    public void Answer(Status answer)
    {
        var done = pending ?? throw new InvalidOperationException("The system dialog is not showing.");
        pending = null;
        status = answer;
        done();
    }
}
