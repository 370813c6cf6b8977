using Engine.Logging;
using Engine.Resources;
using Sandbox.Behaviour;

namespace Sandbox.Ads;

/// <summary>
/// The ads network stand-in's settings record (resource "Sandbox/AdsSandboxSettings"): the
/// mediation adapters it reports at start, how often and how fast ads load, the test video, the
/// reward, and the behaviour switches (<see cref="SandboxBehaviour.mode"/> <c>Fail</c>: every load
/// fails with the failure message; <c>Cancel</c>: a shown ad closes at once, unwatched;
/// <c>failInit</c>: every adapter reports not ready and loads fail; <c>delayMs</c>: the start's answer).
/// </summary>
public sealed class AdsSandboxSettings
{
    public const string resourcePath = "Sandbox/AdsSandboxSettings";

    /// <summary>The mediation adapters and whether each reports ready at start.</summary>
    public List<SandboxAdapter> adapters = [];

    /// <summary>Share of load requests that get an ad, 0 to 1; the rest fail with <see cref="noFillMessage"/>.</summary>
    public double fillRate = 1;

    public string noFillMessage = "No fill.";

    /// <summary>How long a load takes, on the engine's clock.</summary>
    public double loadDelayMs = 600;

    /// <summary>How long the test video runs before it can be closed (and a rewarded ad has earned its reward).</summary>
    public double videoSeconds = 5;

    public string rewardType = "coins";

    public double rewardAmount = 10;

    /// <summary>Whether the reward event of a watched rewarded ad comes before or after its close.</summary>
    public RewardTiming rewardTiming = RewardTiming.BeforeClose;

    public SandboxBehaviour behaviour = new();

    public static AdsSandboxSettings? Load()
    {
        var settings = Resources.Load<AdsSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
