namespace App.LoginFlows;

/// <summary>Tells the ads manager whether the account that was switched to allows personalised
/// advertising.</summary>
public interface IAdsConsent
{
    void UpdateGDPRConsent(bool useForMarketingPurposes);
}
