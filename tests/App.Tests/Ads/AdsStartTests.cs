/*
 * Checks what the ads manager does between Init and the first ad request, by counting Load calls
 * on the in-memory adapter. Each test builds a fixture from PreloadSettings, and most hold the
 * start back so that handlers, consent or adapter behaviour can be set first. Init then runs
 * through the adapter's ready callback into the preloading passes. Later consent changes go in
 * through LoginServices.adsConsent, the slot the manager fills with itself. Manager and consent
 * are reached through static members, so the fixture has to exist before either is used.
 */
using App.LoginFlows;
using Modules;
using Modules.Ads;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace App.Tests.Ads;

/// <summary>The manager's start: the module under the consent, the preloading it is configured
/// for, and a saved account's personalisation choice afterwards.</summary>
public sealed class AdsStartTests
{
    /// <summary>
    /// The counts come from PreloadSettings: two daily_bonus and one extra_training make 3 rewarded
    /// requests, and the single match_end makes 1 interstitial request. A flag that is off brings
    /// its own count to 0 and leaves the other alone.
    /// </summary>
    public static TheoryData<bool, bool, int, int> Preloads => new()
    {
        // preload rewarded, preload interstitials, rewarded requests, interstitial requests
        { true, false, 3, 0 },
        { true, true, 3, 1 },
        { false, true, 0, 1 },
        { false, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Preloads))]
    public void A_successful_start_preloads_each_unit_as_often_as_configured(bool rewarded, bool interstitials, int rewardedRequests, int interstitialRequests)
    {
        // With start: false the test calls Init itself. The adapter reports ready inside Init by
        // default, so a handler added after the start would miss the only report.
        using var f = new AdsFixture(PreloadSettings(rewarded, interstitials), start: false);
        var reports = new List<(object Sender, bool Success, string Error)>();
        AdsFixture.Manager.initDone += (sender, success, error) => reports.Add((sender, success, error));

        AdsFixture.Manager.Init(Consent.consent);

        Assert.Equal([(Modules.Ads.Ads.instance, true, Modules.Ads.Ads.loadedMessage)], reports.Select(r => (r.Sender, r.Success, r.Error)));
        Assert.Equal(rewardedRequests, f.Adapter.RewardedRequests);
        Assert.Equal(interstitialRequests, f.Adapter.InterstitialRequests);
        // The total of 3 alone would also fit a wrong split between the units, so the two rewarded
        // units are counted separately as 2 and 1.
        if (rewarded)
        {
            Assert.Equal(2, f.Adapter.Rewarded(AdsFixture.DailyBonus).Requests);
            Assert.Equal(1, f.Adapter.Rewarded(AdsFixture.ExtraTraining).Requests);
        }
        // The empty entry is reported by each preloading pass.
        Assert.Equal((rewarded ? 1 : 0) + (interstitials ? 1 : 0), f.Capture.Count("An ad unit in AdsSettings is null!"));
        Assert.True(f.Capture.Contains("ADs initialized"));
        // The start also puts the manager into the login flows' slot, which is how a later account
        // switch reaches it.
        Assert.Same(AdsFixture.Manager, LoginServices.adsConsent);
    }

    [Fact]
    public void A_start_without_consent_is_passed_on_and_preloads_nothing()
    {
        using var f = new AdsFixture(PreloadSettings(true, true), start: false);
        var reports = new List<(bool Success, string Error)>();
        AdsFixture.Manager.initDone += (_, success, error) => reports.Add((success, error));

        AdsFixture.Manager.Init(null);

        Assert.Equal([(false, Modules.Ads.Ads.noConsentError)], reports);
        Assert.True(f.Capture.Contains("Ads were not initialized.\nError-->   " + Modules.Ads.Ads.noConsentError, LogLevel.Error));
        // Both preload flags are on here, so a sum of 0 shows that the failed start held back the
        // preloading and not the settings.
        Assert.Equal(0, f.Adapter.RewardedRequests + f.Adapter.InterstitialRequests);
        Assert.DoesNotContain("ADs initialized", f.Capture.Messages);
    }

    [Fact]
    public void A_preloaded_interstitial_that_fails_to_load_is_logged_with_the_network_reason()
    {
        using var f = new AdsFixture(PreloadSettings(false, true));

        // The fixture has started the manager, so the preload's one request is already waiting.
        // AnswerLoad takes that request and would throw if nothing had been preloaded.
        f.Adapter.Interstitial(AdsFixture.MatchEnd).AnswerLoad(success: false);

        Assert.True(f.Capture.Contains("Ad failed to load. ID: " + AdsFixture.MatchEnd + "\n Error: No fill", LogLevel.Error));
    }

    public static TheoryData<bool, bool> ConsentChanges => new()
    {
        // personalisation held, the switched-to account's choice
        { false, false },
        { true, true },
        { false, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(ConsentChanges))]
    public void A_changed_personalisation_is_recorded_applied_and_preloaded_again_an_unchanged_one_does_nothing(bool held, bool chosen)
    {
        using var f = new AdsFixture(PreloadSettings(true, false), start: false);
        // The held choice is set before Init, because the later update is compared with it to
        // decide whether anything changed.
        Consent.consent!.useForMarketingPurposes = held;
        AdsFixture.Manager.Init(Consent.consent);
        var requestsAfterStart = f.Adapter.RewardedRequests;

        // The account screen hands the switched-to account's choice over the login flows' slot.
        LoginServices.adsConsent.UpdateGDPRConsent(chosen);

        Assert.Equal(chosen, Consent.consent.useForMarketingPurposes);
        if (held == chosen)
        {
            // An equal choice must not reach the adapter: ChangeConsent would drop the ready ads
            // and the open requests for nothing.
            Assert.Empty(f.Adapter.ConsentChanges);
            Assert.Equal(requestsAfterStart, f.Adapter.RewardedRequests);
            return;
        }
        Assert.Equal([chosen], f.Adapter.ConsentChanges.Select(c => c.useForMarketingPurposes));
        // Requests only ever counts up, also across DestroyAllAds, so the second preload shows as
        // 3 + 3 = 6 in total.
        Assert.Equal(requestsAfterStart + 3, f.Adapter.RewardedRequests);
        Assert.Equal(0, f.Adapter.InterstitialRequests);
        // Read back from storage and not from memory, so this fails if the new choice was applied
        // without being saved.
        Assert.Equal(chosen, PersistentStorage.Load<Consent>(Consent.consentFileName)?.useForMarketingPurposes);
    }

    [Fact]
    public void A_choice_made_while_the_network_is_still_starting_is_recorded_and_the_start_preloads_once()
    {
        using var f = new AdsFixture(PreloadSettings(true, false), start: false);
        // Init now only stores the callback, which leaves the manager between its start and the
        // network's answer until CompleteInit runs.
        f.Adapter.ReadyAtInit = false;
        AdsFixture.Manager.Init(Consent.consent);

        LoginServices.adsConsent.UpdateGDPRConsent(true);
        Assert.True(Consent.consent!.useForMarketingPurposes);
        Assert.Empty(f.Adapter.ConsentChanges);
        Assert.Equal(0, f.Adapter.RewardedRequests);

        f.Adapter.CompleteInit();

        // A total of 3 and not 6 shows that the early choice did not queue a second preload beside
        // the one the start makes.
        Assert.Equal(3, f.Adapter.RewardedRequests);
    }

    /// <summary>
    /// The null entry sits between valid units on purpose: the units after it must still be
    /// requested, and each preloading pass that meets it logs one error.
    /// </summary>
    private static AdsSettings PreloadSettings(bool rewarded, bool interstitials) => new()
    {
        preloadRewarded = rewarded,
        preloadInterstitials = interstitials,
        adUnits =
        [
            AdsFixture.Unit("daily_bonus", AdType.Rewarded, AdsFixture.DailyBonus, preloaded: 2),
            null!,
            AdsFixture.Unit("match_end", AdType.Interstitial, AdsFixture.MatchEnd, preloaded: 1),
            AdsFixture.Unit("extra_training", AdType.Rewarded, AdsFixture.ExtraTraining, preloaded: 1),
        ],
    };
}
