/*
 * Keeps the flag of each push update in call order and returns a completed task, so callers never
 * wait.
 */
using App.LoginFlows;

namespace App.Tests.LoginFlows;

/// <summary>Records every push update a login starts.</summary>
internal sealed class RecordingPushRegistration : IPushRegistration
{
    private readonly List<bool> updates = [];

    public IReadOnlyList<bool> Updates => updates;

    public Task UpdatePushNotifications(bool enabled)
    {
        updates.Add(enabled);
        return Task.CompletedTask;
    }
}
