/*
 * Drives PlayerIdentification through the four arrivals it waits for: Facebook, AppsFlyer, the
 * game service and the advertising id. The constructor puts doubles into its static device and
 * startService hooks, and Dispose resets them together with the SDK singletons. Unless a test
 * holds something, the doubles answer inside Init, so assertions can follow it directly. The last
 * test holds the arrivals back and releases them from competing threads.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Attribution;
using Modules.Tests.Support;

namespace Modules.Tests.Player;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static hooks and
/// singletons used here depend on.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayerIdentificationTests : IDisposable
{
    /// <summary>
    /// One shared instance, so that Assert.Same can show the player info carries this very object.
    /// </summary>
    private static readonly ReferrerData Campaign = new() { organicInstall = false, isFirstLaunch = false, groupId = 12 };

    private readonly ScriptedPlayerDevice device = new();
    private readonly ScriptedServiceStarts starts = new();
    private readonly TestGameService gameService = new();
    private readonly PlayerIdentification identification;
    private readonly LogCapture log = LogCapture.Start();
    private readonly List<(object Sender, bool Success, string Error)> results = [];

    public PlayerIdentificationTests()
    {
        // The resets come before the campaign is assigned, so that it lands on the AppsFlyer
        // instance the test will use.
        FacebookSDK.Reset();
        AppsFlyer.Reset();
        AppsFlyer.instance.referrerData = Campaign;
        PlayerIdentification.device = device;
        PlayerIdentification.startService = starts.Start;
        identification = new PlayerIdentification { gameService = gameService };
        // Subscribed before any Init, because the doubles answer synchronously and a later handler
        // would miss the result.
        identification.initDone += (sender, success, error) => results.Add((sender, success, error));
    }

    public void Dispose()
    {
        PlayerIdentification.Reset();
        FacebookSDK.Reset();
        AppsFlyer.Reset();
        log.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_succeeds_once_facebook_appsflyer_and_the_advertising_id_are_in_whether_or_not_the_game_service_signed_in(bool gameServiceSignsIn)
    {
        // With a failure scripted, Start raises initDone with false and leaves initialized unset,
        // so TestGameService reports no player. Identification must still succeed, with a null
        // socialInfo and gsLoggedIn false.
        if (!gameServiceSignsIn) starts.Fail(gameService, "no player");

        identification.Init(new Consent());

        Assert.Equal([(identification, true, "")], results);
        Assert.Equal([FacebookSDK.instance, AppsFlyer.instance, gameService], starts.Started);
        var info = identification.playerInfo;
        Assert.Same(Campaign, info.referrerData);
        Assert.Same(gameServiceSignsIn ? TestGameService.Player : null, info.socialInfo);
        Assert.Equal(("ad-1", "device-1"), (info.advertisingId, info.deviceUniqueId));
        Assert.Equal(gameServiceSignsIn, identification.gsLoggedIn);
        Assert.True(log.Contains(gameServiceSignsIn ? "PlayerIdentification initialized GameService correctly" : "GameService did not sign in: no player"));
        Assert.True(log.Contains("PlayerIdentification initialized!"));
        // playerInfo was read above, and reading it too early logs this line, so its absence shows
        // that identification had finished by then.
        Assert.DoesNotContain("Accessing PlayerInfo without initialization done", log.Messages);
    }

    [Theory]
    [InlineData("facebook")]
    [InlineData("appsflyer")]
    public void A_facebook_or_appsflyer_failure_fails_identification_with_that_service_as_sender(string failing)
    {
        // Looked up after the constructor's resets, because the scripted failure is keyed by the
        // service object that Init will start.
        Service service = failing == "facebook" ? FacebookSDK.instance : AppsFlyer.instance;
        starts.Fail(service, failing + " is down");

        identification.Init(new Consent());

        // The sender is the failed service, not the identification, and the other services'
        // successes add no second result.
        Assert.Equal([(service, false, failing + " is down")], results);
        Assert.False(identification.initialized);
    }

    [Fact]
    public void Without_a_game_service_it_fails_and_starts_nothing()
    {
        identification.gameService = null;

        identification.Init(new Consent());

        Assert.Equal([(identification, false, "No Game Service found (did you forget to include Google Play Games?)")], results);
        // The missing game service is noticed before Facebook or AppsFlyer is started, so nothing
        // is left half running.
        Assert.Empty(starts.Started);
    }

    [Fact]
    public void Reading_the_player_info_before_success_logs_an_error_and_yields_what_is_held()
    {
        // A held service is recorded as started but never answers, which leaves identification at
        // three arrivals out of four.
        starts.Hold(gameService);
        identification.Init(new Consent());

        var info = identification.playerInfo;

        Assert.NotNull(info);
        Assert.True(log.Contains("Accessing PlayerInfo without initialization done", LogLevel.Error));
        Assert.True(log.Contains("PlayerIdentification (FB True, AF True, GS False, AID True)"));
    }

    [Fact]
    public void A_refused_advertising_id_request_logs_and_identification_never_completes()
    {
        device.Refuses = true;

        identification.Init(new Consent());

        Assert.True(log.Contains("Cannot get advertising ID", LogLevel.Error));
        // A refusal returns false without calling back, so neither success nor failure is raised
        // even though the three services have arrived.
        Assert.Empty(results);
        Assert.True(log.Contains("PlayerIdentification (FB True, AF True, GS True, AID False)"));
    }

    [Fact]
    public void An_advertising_id_error_is_logged_and_nothing_else_happens()
    {
        // Any id other than null makes the double answer at once, here together with an error
        // message.
        device.AdvertisingId = "";
        device.ErrorMessage = "limit ad tracking";

        identification.Init(new Consent());

        Assert.True(log.Contains("Error getting advertising ID: advertisingId , trackingEnabled: True, errorMsg: limit ad tracking", LogLevel.Error));
        Assert.False(identification.haveAdvertisingId);
        Assert.Empty(results);
    }

    [Fact]
    public void Services_that_already_started_count_as_arrived_without_a_second_start()
    {
        // Only the flag is set and initDone is not raised, so Init has to look at the flag itself
        // to count these two.
        FacebookSDK.instance.initialized = true;
        AppsFlyer.instance.initialized = true;

        identification.Init(new Consent());

        Assert.Equal([gameService], starts.Started);
        Assert.Equal([(identification, true, "")], results);
    }

    [Fact]
    public void Four_arrivals_racing_on_four_threads_raise_success_exactly_once()
    {
        // Whether arrivals collide depends on thread scheduling, so the race is repeated many
        // times. The singletons are renewed each round because Succeed leaves them initialized,
        // and Init would count them as already arrived.
        for (var round = 0; round < 200; round++)
        {
            FacebookSDK.Reset();
            AppsFlyer.Reset();
            // A null id makes the device keep the callback in Pending, to be released later by one
            // of the racing threads.
            device.AdvertisingId = null;
            var held = new ScriptedServiceStarts();
            PlayerIdentification.startService = held.Start;
            var facebook = FacebookSDK.instance;
            var appsFlyer = AppsFlyer.instance;
            held.Hold(facebook);
            held.Hold(appsFlyer);
            held.Hold(gameService);
            var raced = new PlayerIdentification { gameService = gameService };
            var successes = 0;
            raced.initDone += (_, success, _) =>
            {
                // Two threads could raise success at the same moment; a plain increment might lose
                // one and hide the duplicate this test looks for.
                if (success) Interlocked.Increment(ref successes);
            };
            raced.Init(new Consent());

            // The barrier lets all four threads go together, which makes overlapping arrivals
            // likelier than starting them one after another.
            using var gate = new Barrier(4);
            // The last arrival reads the loop variable from another thread, which works because
            // every thread is joined before round changes.
            Action[] arrivals =
            [
                () => ScriptedServiceStarts.Succeed(facebook),
                () => ScriptedServiceStarts.Succeed(appsFlyer),
                () => ScriptedServiceStarts.Succeed(gameService),
                () => device.Pending!("ad-" + round, true, ""),
            ];
            // ToArray is required: a lazy query would build new threads for the Join loop, and
            // joining a thread that was never started throws.
            var threads = arrivals.Select(arrive => new Thread(() =>
            {
                gate.SignalAndWait();
                arrive();
            })).ToArray();
            foreach (var thread in threads) thread.Start();
            foreach (var thread in threads) thread.Join();

            Assert.Equal(1, successes);
            Assert.True(raced.initialized);
            Assert.Equal("ad-" + round, raced.playerInfo.advertisingId);
        }
    }
}
