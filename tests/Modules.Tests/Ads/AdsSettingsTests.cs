/*
 * Checks how AdsSettings applies a JSON document to the shared record and how that record is
 * loaded when it is first needed. The constructor installs a fixed record as AdsSettings.instance,
 * UpdateConfigFromJSON changes it in place of the test, and Describe flattens the result to one
 * line for comparison with the expected text. Failures are read from the captured log, since the
 * update reports them there and does not throw. The last two tests reset the record to exercise
 * the loader itself.
 */
using Engine.Logging;
using Modules.Ads;
using Modules.Tests.Support;

namespace Modules.Tests.Ads;

[Collection(StaticStateCollection.Name)]
public sealed class AdsSettingsTests : IDisposable
{
    public AdsSettingsTests()
    {
        AdsSettings.Reset();
        // Assigning the record keeps the loader out of the update tests, so they do not depend on
        // the contents of the shipped resource.
        AdsSettings.instance = FromResource();
    }

    public void Dispose() => AdsSettings.Reset();

    /// <summary>The record as the app's resource gives it: two rewarded, one interstitial placement.</summary>
    private static AdsSettings FromResource() => new()
    {
        preloadRewarded = true,
        preloadInterstitials = false,
        automaticLoadOnFailedAd = true,
        failedLoadRetries = 2,
        testRewardAd = new AdUnit { adPlacementName = "test_rewarded" },
        adUnits =
        [
            new AdUnit { adPlacementName = "daily_bonus", adUnitIdAndroid = "r1" },
            new AdUnit { adPlacementName = "extra_training", adUnitIdAndroid = "r2" },
            new AdUnit { adPlacementName = "match_end", adType = AdType.Interstitial, adUnitIdAndroid = "i1" },
        ],
        adNetworks = [new iOSAdNetwork("Google", "g.skadnetwork")],
        logLevel = LogLevel.Warn,
    };

    /// <summary>The fields a document may change, as one comparable line.</summary>
    private static string Describe(AdsSettings s) =>
        $"{s.preloadRewarded} {s.preloadInterstitials} {s.automaticLoadOnFailedAd} {s.failedLoadRetries} "
        + $"test={s.testRewardAd.adPlacementName}/{s.testInterstitialAd.adPlacementName} "
        + $"units=[{string.Join(",", s.adUnits.Select(u => $"{u.adPlacementName}:{u.adType}:{u.adUnitIdAndroid}:{u.adUnitIdIos}:{u.preloadedCount}"))}] "
        + $"networks=[{string.Join(",", s.adNetworks.Select(n => n.name + ":" + n.id))}] {s.logLevel}";

    /// <summary>
    /// Fields are name:type:Android id:iOS id:preloaded count. The fixed record sets no iOS id or
    /// count, hence the empty field and the 0 in "r1::0".
    /// </summary>
    private const string Units = "units=[daily_bonus:Rewarded:r1::0,extra_training:Rewarded:r2::0,match_end:Interstitial:i1::0]";
    /// <summary>
    /// What Describe gives for the untouched record. The test interstitial has no name, so nothing
    /// follows the slash in "test_rewarded/ ".
    /// </summary>
    private const string Unchanged = "True False True 2 test=test_rewarded/ " + Units + " networks=[Google:g.skadnetwork] Warn";

    /// <summary>
    /// Absent members keep their values, while a present list replaces the old one whole: an empty
    /// adUnits leaves no units. Enums are accepted as numbers or names, so logLevel 1 gives Error
    /// and adType 1 gives Interstitial. The networks come as an object whose keys "x" and "y" do
    /// not reach the result. Unknown members are skipped, and failedLoadRetries counts as one of
    /// them: a 9 in the document leaves the 2 in place.
    /// </summary>
    public static TheoryData<string, string> Documents() => new()
    {
        { "{}", Unchanged },
        { """{"unknown": 5, "failedLoadRetries": 9}""", Unchanged },
        { """{"adUnits": []}""", "True False True 2 test=test_rewarded/ units=[] networks=[Google:g.skadnetwork] Warn" },
        {
            """{"preloadRewarded": false, "preloadInterstitials": true, "automaticLoadOnFailedAd": false, "logLevel": 1}""",
            "False True False 2 test=test_rewarded/ " + Units + " networks=[Google:g.skadnetwork] Error"
        },
        {
            """{"adUnits": [{"adPlacementName": "p", "adType": 1, "adUnitIdAndroid": "a", "adUnitIdIos": "i", "preloadedCount": 3}, {"adPlacementName": "q", "adType": "Rewarded"}], "logLevel": "Log"}""",
            "True False True 2 test=test_rewarded/ units=[p:Interstitial:a:i:3,q:Rewarded:::0] networks=[Google:g.skadnetwork] Log"
        },
        {
            """{"adNetworks": {"x": {"name": "A", "id": "a.id"}, "y": {"name": "B", "id": "b.id"}}, "testInterstitialAd": {"adPlacementName": "ti"}}""",
            "True False True 2 test=test_rewarded/ti " + Units + " networks=[A:a.id,B:b.id] Warn"
        },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void UpdateConfigFromJSON_applies_the_members_that_are_present(string json, string expected)
    {
        AdsSettings.UpdateConfigFromJSON(json);

        Assert.Equal(expected, Describe(AdsSettings.instance!));
    }

    /// <summary>
    /// Covers text that does not parse, empty text, and valid JSON whose root is an array or a
    /// string. They end alike: one error line and an untouched record.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_document_that_is_no_JSON_object_logs_the_failure_and_changes_nothing(string json)
    {
        using var log = LogCapture.Start();

        AdsSettings.UpdateConfigFromJSON(json);

        Assert.Equal(Unchanged, Describe(AdsSettings.instance!));
        var line = Assert.Single(log.Lines);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, line.Level);
        // The log line repeats the rejected document before the exception text, so the input can
        // be found from the log alone.
        Assert.StartsWith("AdSettings json deserialization failed. Message: " + json + ". Exception: ", line.Message);
        Assert.Contains("\n", line.Message);
    }

    /// <summary>
    /// An error ends the update but does not undo it. In the second row preloadInterstitials has
    /// already become true, the bad count in adUnits[1] discards the whole new list including its
    /// good first unit, and the later logLevel stays Warn. The last rows hold unpaired surrogate
    /// escapes, which the raw strings pass on to the parser as written; they are reported as
    /// invalid text, in a value or in a key.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypes() => new()
    {
        // document, expected settings, the member the log names
        { """{"preloadRewarded": "yes"}""", Unchanged, "\"preloadRewarded\" must be true or false" },
        {
            """{"preloadInterstitials": true, "adUnits": [{"adPlacementName": "ok"}, {"preloadedCount": "three"}], "logLevel": "Log"}""",
            "True True True 2 test=test_rewarded/ " + Units + " networks=[Google:g.skadnetwork] Warn",
            "\"adUnits[1].preloadedCount\" must be a whole number"
        },
        { """{"adUnits": {"a": 1}}""", Unchanged, "\"adUnits\" must be an array" },
        { """{"testRewardAd": null}""", Unchanged, "\"testRewardAd\" must be an object" },
        { """{"logLevel": "Verbose"}""", Unchanged, "\"logLevel\" must be one of None, Error, Warn, Log" },
        { """{"logLevel": 7}""", Unchanged, "\"logLevel\" must be one of" },
        { """{"adUnits": [{"adType": "2"}]}""", Unchanged, "\"adUnits[0].adType\" must be one of" },
        { """{"adNetworks": {"x": {"name": 5}}}""", Unchanged, "\"adNetworks.x.name\" must be a string" },
        { """{"adUnits": [{"adUnitIdAndroid": "r\ud800"}]}""", Unchanged, "\"adUnits[0].adUnitIdAndroid\" is not valid text" },
        { """{"logLevel": "\udc00"}""", Unchanged, "\"logLevel\" is not valid text" },
        { """{"adNetworks": {"\ud800": {"name": "x"}}}""", Unchanged, "\"adNetworks\" is not valid text" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_member_of_the_wrong_type_is_logged_and_stops_the_update_where_it_is(string json, string expected, string named)
    {
        using var log = LogCapture.Start();

        AdsSettings.UpdateConfigFromJSON(json);

        Assert.Equal(expected, Describe(AdsSettings.instance!));
        var line = Assert.Single(log.Lines);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, line.Level);
        // The path in the message leads to the nested member, with an index for arrays and a key
        // for objects, as in "adUnits[1].preloadedCount".
        Assert.Contains(named, line.Message);
    }

    [Fact]
    public void The_shipped_resource_loads_with_the_demo_placements()
    {
        // Drops the record installed by the constructor, so that reading instance below goes
        // through the real loader.
        AdsSettings.Reset();

        var settings = AdsSettings.instance;

        Assert.NotNull(settings);
        Assert.Equal(
            [("daily_bonus", AdType.Rewarded), ("extra_training", AdType.Rewarded), ("match_end", AdType.Interstitial)],
            settings.adUnits.Select(u => (u.adPlacementName, u.adType)));
        Assert.All(settings.adUnits, u => Assert.StartsWith("ca-app-pub-3940256099942544/", u.GetAdId()));
        Assert.True(settings.failedLoadRetries > 0);
    }

    [Fact]
    public void A_missing_resource_is_logged_once_and_yields_nothing()
    {
        AdsSettings.Reset();
        var loader = AdsSettings.loader;
        // The loader is static and would outlive this test, so the previous one is kept and put
        // back in the finally block, even when an assertion fails.
        AdsSettings.loader = () => null;
        try
        {
            using var log = LogCapture.Start();

            Assert.Null(AdsSettings.instance);
            // The second read yields null again without a second log line: the failed load is
            // remembered until Reset.
            Assert.Null(AdsSettings.instance);

            Assert.Equal(["Could not load AdsSettings from Resources"], log.Messages);
        }
        finally
        {
            AdsSettings.loader = loader;
        }
    }
}
