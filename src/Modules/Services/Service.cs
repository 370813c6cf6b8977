namespace Modules;

/// <summary>
/// A service that may only start with the player's consent and reports, once per start attempt,
/// whether it started. Failures are reported through <see cref="initDone"/>, never thrown.
/// </summary>
public abstract class Service
{
    /// <summary>True once the service has started; set just before the success is raised.</summary>
    public bool initialized { get; set; }

    /// <summary>The start result's listeners, called in the order they were attached.</summary>
    public InitDoneEventHandler? initDone { get; set; }

    /// <summary>Starts the service; without <paramref name="consent"/> it reports failure and starts nothing.</summary>
    public abstract void Init(Consent? consent);

    protected void RaiseInitSucceeded()
    {
        initialized = true;
        initDone?.Invoke(this, true, "");
    }

    protected void RaiseInitFailed(string error) => initDone?.Invoke(this, false, error);
}
