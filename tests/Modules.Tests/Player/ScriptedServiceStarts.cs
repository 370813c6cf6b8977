namespace Modules.Tests.Player;

/// <summary>
/// Starts nothing: each service identification starts answers for itself as the test says
/// (success unless told otherwise), or stays silent when held.
/// </summary>
internal sealed class ScriptedServiceStarts
{
    private readonly Dictionary<Service, string> failures = [];
    private readonly HashSet<Service> held = [];

    public List<Service> Started { get; } = [];

    public void Fail(Service service, string error) => failures[service] = error;

    public void Hold(Service service) => held.Add(service);

    public void Allow(Service service) => failures.Remove(service);

    public void Start(Service service, Consent? consent)
    {
        Started.Add(service);
        if (held.Contains(service)) return;
        if (failures.TryGetValue(service, out var error)) service.initDone?.Invoke(service, false, error);
        else Succeed(service);
    }

    public static void Succeed(Service service)
    {
        service.initialized = true;
        service.initDone?.Invoke(service, true, "");
    }
}
