/*
 * Checks which ad unit answers a page request under several unit configurations. Each case builds
 * its settings, marks the configured units ready, posts one message and then looks at which unit
 * ids were shown. An exact placement match of the requested kind wins, otherwise the first unit of
 * that kind plays, and with no unit of the kind nothing plays and an error is logged.
 */
using Modules.Ads;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace App.Tests.Ads;

/// <summary>Which configured unit plays for the placement the page names.</summary>
public sealed class AdUnitChoiceTests
{
    /// <summary>
    /// Matching is case-sensitive: "Extra_Training" finds no unit and falls back to daily_bonus,
    /// the first rewarded one. The kind is settled before the name, so an interstitial request for
    /// daily_bonus plays match_end.
    /// </summary>
    public static TheoryData<string, string, string?> Requests => new()
    {
        // message, which units are configured, the unit id that plays (none: nothing plays)
        { """{"event":"playRewarded","placement":"extra_training"}""", "standard", AdsFixture.ExtraTraining },
        { """{"event":"playRewarded","placement":"daily_bonus"}""", "standard", AdsFixture.DailyBonus },
        { """{"event":"playRewarded","placement":"no_such_place"}""", "standard", AdsFixture.DailyBonus },
        { """{"event":"playRewarded","placement":"Extra_Training"}""", "standard", AdsFixture.DailyBonus },
        { """{"event":"playRewarded"}""", "standard", AdsFixture.DailyBonus },
        { """{"event":"playRewarded","placement":null}""", "with unnamed", "unit-unnamed" },
        { """{"event":"playRewarded"}""", "with unnamed", "unit-unnamed" },
        { """{"event":"playInterstitial","placement":"match_end"}""", "standard", AdsFixture.MatchEnd },
        { """{"event":"playInterstitial","placement":"daily_bonus"}""", "standard", AdsFixture.MatchEnd },
        { """{"event":"playInterstitial"}""", "standard", AdsFixture.MatchEnd },
        { """{"event":"playRewarded","placement":"daily_bonus"}""", "interstitials only", null },
        { """{"event":"playInterstitial","placement":"match_end"}""", "rewarded only", null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_placement_picks_its_unit_else_the_first_of_the_kind(string message, string units, string? expectedUnit)
    {
        using var f = new AdsFixture(Settings(units));
        // With each unit ready, the result depends on the choice alone and not on which ad happens
        // to be loaded.
        foreach (var unit in f.Settings.adUnits)
        {
            if (unit.adType == AdType.Rewarded) f.Adapter.Rewarded(unit.adUnitIdAndroid).Ready = 1;
            else f.Adapter.Interstitial(unit.adUnitIdAndroid).Ready = 1;
        }

        f.Post(message);

        // Gathers shown units of both kinds, so an extra ad of the other kind would also fail the
        // comparison.
        var shown = f.Adapter.AllRewarded.Values.Where(ad => ad.Shows > 0).Select(ad => ad.adUnitId)
            .Concat(f.Adapter.AllInterstitials.Values.Where(ad => ad.Shows > 0).Select(ad => ad.adUnitId)).ToArray();
        if (expectedUnit is not null)
        {
            Assert.Equal([expectedUnit], shown);
            return;
        }
        Assert.Empty(shown);
        Assert.Empty(f.PageCalls);
        // The expected log text is rebuilt from the message; the only cases that get here name
        // daily_bonus or match_end.
        var kind = message.Contains("playRewarded", StringComparison.Ordinal) ? "rewarded" : "interstitial";
        var placement = message.Contains("daily_bonus", StringComparison.Ordinal) ? "daily_bonus" : "match_end";
        Assert.True(f.Capture.Contains("Could not find " + kind + " variant: " + placement, LogLevel.Error));
    }

    private static AdsSettings Settings(string units)
    {
        // StandardSettings builds a new object on each call, so the edits below stay within one
        // case.
        var settings = AdsFixture.StandardSettings();
        switch (units)
        {
            case "with unnamed":
                // Appended last, so its choice for a null or absent placement shows a match on the
                // empty name and not the first-unit fallback.
                settings.adUnits.Add(AdsFixture.Unit("", AdType.Rewarded, "unit-unnamed"));
                break;
            case "interstitials only":
                settings.adUnits.RemoveAll(u => u.adType == AdType.Rewarded);
                break;
            case "rewarded only":
                settings.adUnits.RemoveAll(u => u.adType == AdType.Interstitial);
                break;
        }
        return settings;
    }
}
