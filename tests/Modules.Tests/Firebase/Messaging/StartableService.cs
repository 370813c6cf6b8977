namespace Modules.Tests.Firebase.Messaging;

/// <summary>Stands in for the Firebase service: it reports its start when the test says.</summary>
internal sealed class StartableService : Service
{
    public override void Init(Consent? consent)
    {
    }

    public int Listeners => initDone?.GetInvocationList().Length ?? 0;

    public void Succeed() => RaiseInitSucceeded();

    public void Fail(string error) => RaiseInitFailed(error);
}
