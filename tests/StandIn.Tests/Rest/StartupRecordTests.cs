/*
 * Tests the start-up record through the object the running server exposes, without the admin
 * route. Changes are made in process and observed in the next api/init answer. The cases cover
 * single values, a raw override that replaces the whole body, and concurrent writers whose grouped
 * changes must reach readers as a unit.
 */
using System.Net;
using System.Text.Json;
using StandIn.Rest.Startup;

namespace StandIn.Tests.Rest;

public sealed class StartupRecordTests
{
    /// <summary>
    /// Rows hold the member name, the change, and the expected raw JSON. A new row must use a value
    /// that differs from the default, since the test also asserts that the member changed.
    /// </summary>
    public static TheoryData<string, Action<StartupRecord>, string> EachValue => new()
    {
        { "datetime_vop", r => r.DatetimeVop = 1_900_000_000, "1900000000" },
        { "android_version", r => r.AndroidVersion = "1.x", "\"1.x\"" },
        { "android_version", r => r.AndroidVersion = "", "\"\"" },
        { "ios_version", r => r.IosVersion = "17.0.0.1 beta", "\"17.0.0.1 beta\"" },
        { "att_place", r => r.AttPlace = 0, "0" },
        { "att_version", r => r.AttVersion = 7, "7" },
    };

    [Theory]
    [MemberData(nameof(EachValue))]
    public async Task Changing_a_value_changes_only_that_member_of_the_next_answer(string member, Action<StartupRecord> change, string expected)
    {
        await using var harness = await RestHarness.StartAsync();
        var before = Members((await harness.GetAsync("api/init")).Json);

        change(harness.Server.StartupRecord);
        var after = Members((await harness.GetAsync("api/init")).Json);

        Assert.Equal(expected, after[member]);
        Assert.NotEqual(before[member], after[member]);
        Assert.Equal(before.Where(m => m.Key != member), after.Where(m => m.Key != member));
    }

    [Theory]
    [InlineData("""{"result": true, "android_version": 99, "att_place": "two"}""")]
    [InlineData("""{ "result" : true }""")]
    [InlineData("""{"result": tru""")]
    [InlineData("")]
    public async Task A_raw_override_is_served_exactly_and_clearing_it_serves_the_values_again(string raw)
    {
        await using var harness = await RestHarness.StartAsync();
        var record = harness.Server.StartupRecord;

        record.RawOverride = raw;
        var overridden = await harness.GetAsync("api/init");
        record.RawOverride = null;
        var restored = await harness.GetAsync("api/init");

        // The status stays 200 even when the override is broken JSON. The body is compared as Text
        // because Json would throw on it.
        Assert.Equal(HttpStatusCode.OK, overridden.Status);
        Assert.Equal(raw, overridden.Text);
        Assert.Equal(record.AndroidVersion, restored.Json.GetProperty("android_version").GetString());
    }

    [Fact]
    public async Task Concurrent_changes_are_never_seen_half_done()
    {
        await using var harness = await RestHarness.StartAsync();
        var record = harness.Server.StartupRecord;
        // Puts the three values in agreement before any reader starts; otherwise a read ahead of
        // the first write could count as torn.
        record.Change(v => v with { AndroidVersion = "0", IosVersion = "0", DatetimeVop = 0 });

        // Every change sets both versions and the release time to the same number; a reader that
        // sees them differ has seen half of a change.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                // Writers use separate ranges, so no two changes share a number: writer 2 at step
                // 5 writes 20005, while writer 1 stays within 10000 to 11999.
                var n = w * 10_000 + i;
                record.Change(v => v with { AndroidVersion = n.ToString(System.Globalization.CultureInfo.InvariantCulture), IosVersion = n.ToString(System.Globalization.CultureInfo.InvariantCulture), DatetimeVop = n });
                // Mixes a single-value write in with the grouped ones. Readers do not compare this
                // member; they check that the other three still match.
                record.AttPlace = n;
            }
        })).ToArray();
        var readers = Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
        {
            var torn = 0;
            for (var i = 0; i < 60; i++)
            {
                var json = (await harness.GetAsync("api/init")).Json;
                var android = json.GetProperty("android_version").GetString();
                if (android != json.GetProperty("ios_version").GetString() || android != json.GetProperty("datetime_vop").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture)) torn++;
                // Take the values once. Reading the record separately for each version could fall
                // on either side of a complete change and report a tear that never happened.
                var values = record.Current;
                if (values.AndroidVersion != values.IosVersion) torn++;
            }
            return torn;
        })).ToArray();

        // The final comparison reads the record twice, which is sound only after the writers have
        // finished.
        await Task.WhenAll(writers);
        var tornReads = await Task.WhenAll(readers);

        Assert.All(tornReads, torn => Assert.Equal(0, torn));
        Assert.Equal(record.Current.DatetimeVop.ToString(System.Globalization.CultureInfo.InvariantCulture), record.AndroidVersion);
    }

    private static Dictionary<string, string> Members(JsonElement json) =>
        json.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText(), StringComparer.Ordinal);
}
