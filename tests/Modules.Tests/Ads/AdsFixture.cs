/*
 * Puts the static ads state in a known condition, installs the scripted SDK and calls Init on a
 * new provider, leaving that start unanswered; Dispose clears the statics again.
 */
using Engine.Hosting;
using Modules.Ads;
using Modules.Ads.AdMob;

namespace Modules.Tests.Ads;

/// <summary>A headless host with a scripted ads SDK and fresh shared ads state; the test steps frames.</summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(bool personalised = true)
    {
        AdsSettings.Reset();
        // Automatic repeats are off, so a failed load makes no further request unless a test turns
        // them on.
        Settings = new AdsSettings { automaticLoadOnFailedAd = false, failedLoadRetries = 2, logLevel = LogLevel.Log };
        AdsSettings.instance = Settings;
        AdMobProvider.Reset();
        // Assigned after Reset and before Init, which starts the SDK through it.
        AdMobProvider.api = Sdk;
        Provider = new AdMobProvider { usePersonalizedAds = personalised };
        Provider.Init(new Consent { useForMarketingPurposes = personalised }, () => { }, Settings);
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedMobileAdsApi Sdk { get; } = new();

    public AdsSettings Settings { get; }

    public AdMobProvider Provider { get; }

    public ScriptedAd LastAd => Sdk.Ads[^1];

    public void Dispose()
    {
        AdMobProvider.api = null;
        AdMobProvider.Reset();
        AdsSettings.Reset();
        Host.Dispose();
    }
}
