/*
 * Checks that chosen REST paths can be made to fail on purpose, so that client error handling can
 * be tried out. A fault is set on harness.Faults or read from configuration, and the next request
 * to that path gets a 500, unreadable JSON or no answer at all. Paths without a fault keep
 * working, and Clear restores the rest.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using StandIn.Hosting;
using StandIn.Rest.Faults;

namespace StandIn.Tests.Rest;

public sealed class FaultSwitchTests
{
    [Fact]
    public async Task A_switched_path_answers_500_or_broken_json_and_changes_nothing()
    {
        await using var harness = await RestHarness.StartAsync();
        // With times set to 1 the fault is used up by the first createUser, so the same request
        // succeeds the second time.
        harness.Faults.Set("api/createUser", FaultMode.Status500, times: 1);
        // The request below goes to api/init, so neither the leading slash nor the casing of a
        // configured path matters.
        harness.Faults.Set("/api/INIT", FaultMode.BrokenJson);

        var failed = await harness.PostAsync("api/createUser", RestHarness.DeviceBody("u-1"));
        var broken = await harness.GetAsync("api/init");
        var recovered = await harness.PostAsync("api/createUser", RestHarness.DeviceBody("u-1"));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
        Assert.Equal(HttpStatusCode.OK, broken.Status);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => broken.Json);
        Assert.True(recovered.Ok, recovered.Text);
        // Only the recovered call created a user; the one answered with 500 left no row behind.
        Assert.Equal(1L, harness.Count("users"));

        harness.Faults.Clear();
        Assert.True((await harness.GetAsync("api/init")).Ok);
    }

    [Fact]
    public async Task A_hanging_path_never_answers_until_the_client_gives_up()
    {
        await using var harness = await RestHarness.StartAsync();
        harness.Faults.Set("api/init", FaultMode.Hang);
        using var giveUp = new CancellationTokenSource();

        // Deliberately not awaited, because the request must be pending while the test looks at
        // it.
        var call = harness.Http.GetAsync(harness.Backend + "/api/init", giveUp.Token);
        // Waits until the request is really hanging in the server; cancelling earlier could abort
        // it before it got there.
        Assert.True(await harness.Faults.WaitForHangingRequestAsync(TimeSpan.FromSeconds(10)));
        Assert.False(call.IsCompleted);
        await giveUp.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        Assert.True((await harness.GetAsync("api/videoAds/getConfig")).Ok);
    }

    [Fact]
    public void Faults_can_be_configured_in_the_settings()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["StandIn:Rest:VideoEndKey"] = "abcdefghijkl",
            ["StandIn:Rest:Packs:0"] = "only_pack",
            ["StandIn:Rest:Faults:0:Path"] = "api/login",
            ["StandIn:Rest:Faults:0:Mode"] = "brokenjson",
            ["StandIn:Rest:Faults:1:Path"] = "/api/init",
            ["StandIn:Rest:Faults:1:Mode"] = "Hang",
            ["StandIn:Rest:Faults:1:DelayMilliseconds"] = "250",
        }).Build();

        var rest = StandInOptions.FromConfiguration(configuration).Rest;

        Assert.Equal("abcdefghijkl", rest.VideoEndKey);
        Assert.Equal(["only_pack"], rest.Packs);
        // The mode is read regardless of casing, so "brokenjson" works, and a rule without a delay
        // equals one built with the default.
        Assert.Equal([new FaultRule("api/login", FaultMode.BrokenJson), new FaultRule("/api/init", FaultMode.Hang, null, 250)], rest.Faults);
        using var faults = new FaultSwitch(rest.Faults);
        Assert.Equal(FaultMode.BrokenJson, faults.Take("/API/login")?.Mode);
        Assert.Null(faults.Take("/api/createUser"));
    }
}
