using App.Push;

namespace App.Tests.Push;

/// <summary>A desktop that has (or lacks) a notification service, recording what it was asked to show.</summary>
internal sealed class FakeDesktopNotifications(bool available) : IDesktopNotifications
{
    public List<(string Summary, string Body, Action Opened)> Shown { get; } = [];

    public Task<bool> ShowAsync(string summary, string body, Action opened)
    {
        if (available) Shown.Add((summary, body, opened));
        return Task.FromResult(available);
    }
}

internal sealed class FixedWindowFocus(bool focused) : IWindowFocus
{
    public bool IsFocused { get; set; } = focused;

    /// <summary>What happened, in order: "raised", and what the caller adds.</summary>
    public List<string> Events { get; } = [];

    public void Raise() => Events.Add("raised");
}

/// <summary>The Firebase service as started: what the push service waits for.</summary>
internal sealed class StartedFirebase : Modules.Service
{
    public StartedFirebase() => initialized = true;

    public override void Init(Modules.Consent? consent)
    {
    }
}
