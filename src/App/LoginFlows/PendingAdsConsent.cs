using Engine.Logging;

namespace App.LoginFlows;

/// <summary>Stands in for the ads manager until it is built: the choice goes nowhere, and the log
/// says so.</summary>
public sealed class PendingAdsConsent : IAdsConsent
{
    public void UpdateGDPRConsent(bool useForMarketingPurposes) =>
        Log.Info("Personalised ads " + (useForMarketingPurposes ? "allowed" : "not allowed") + " by this account; no ads manager is running yet");
}
