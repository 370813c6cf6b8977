using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using App.Backend;
using App.Settings;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Tests.Shared;

namespace App.Tests.Backend;

/// <summary>The start-up record as the shell reads it from "api/init": through the real server API
/// client, from a loopback server that answers with the body of each case.</summary>
public sealed partial class GameInitReadingTests : IDisposable
{
    private const string Defaults =
        """{"result":false,"datetime_vop":0,"datetime":0,"ios145":true,"ios14":true,"att_place":1,"att_version":3,"ios_version":null,"android_version":null}""";

    private readonly DeviceScope device = new();

    public void Dispose() => device.Dispose();

    // body, the members that differ from the defaults afterwards, the members warned about
    public static TheoryData<string, string, string[]> Bodies => new()
    {
        { "{}", "{}", [] },
        {
            """{"result":true,"datetime_vop":1735689600,"datetime":1766000000,"ios145":false,"ios14":false,"att_place":2,"att_version":4,"ios_version":"2.0","android_version":"1.4.2"}""",
            """{"result":true,"datetime_vop":1735689600,"datetime":1766000000,"ios145":false,"ios14":false,"att_place":2,"att_version":4,"ios_version":"2.0","android_version":"1.4.2"}""",
            []
        },
        // Null is no value: the default stands, without a warning.
        {
            """{"result":null,"datetime_vop":null,"datetime":null,"ios145":null,"ios14":null,"att_place":null,"att_version":null,"ios_version":null,"android_version":null}""",
            "{}",
            []
        },
        // Numbers and booleans as strings, booleans as 0 and 1.
        {
            """{"datetime_vop":"1735689600","datetime":" 17 ","att_place":"-2","att_version":"7","result":"true","ios145":"FALSE","ios14":0}""",
            """{"datetime_vop":1735689600,"datetime":17,"att_place":-2,"att_version":7,"result":true,"ios145":false,"ios14":false}""",
            []
        },
        { """{"result":1,"ios145":"0","ios14":"1"}""", """{"result":true,"ios145":false}""", [] },
        // Wrong types keep the default and are named, each once; the good members still count.
        {
            """{"att_place":"abc","att_version":{"a":1},"datetime_vop":[1,2],"android_version":1.2,"ios_version":true,"result":"yes","ios14":2,"datetime":1766000000}""",
            """{"datetime":1766000000}""",
            ["att_place", "att_version", "datetime_vop", "android_version", "ios_version", "result", "ios14"]
        },
        // Numbers that are not whole or do not fit.
        {
            """{"att_place":1.5,"att_version":2147483648,"datetime_vop":1e3,"datetime":"9223372036854775808"}""",
            "{}",
            ["att_place", "att_version", "datetime_vop", "datetime"]
        },
        { """{"att_place":"","datetime_vop":"12abc"}""", "{}", ["att_place", "datetime_vop"] },
        // Members the record lacks are ignored, whatever they hold.
        {
            """{"extra":{"deep":[1,[2,{"x":null}]]},"Android_version":"9.9","android_version":"1.2","list":[]}""",
            """{"android_version":"1.2"}""",
            []
        },
        // A version that is no version is still read as the text it is; judging it is the caller's.
        { """{"android_version":"1.x"}""", """{"android_version":"1.x"}""", [] },
        // Half a surrogate pair cannot be text: the member is named, the others count.
        { """{"android_version":"1.\ud800","ios_version":"\udfff","datetime_vop":"\ud800","ios14":"\udfff","att_place":2}""", """{"att_place":2}""", ["android_version", "ios_version", "datetime_vop", "ios14"] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Each_member_keeps_its_default_unless_it_has_a_usable_value(string body, string changed, string[] warned)
    {
        using var server = Serve(body);
        using var capture = LogCapture.Start();

        var record = await ServerApi.GameInit();

        Assert.NotNull(record);
        var expected = JsonNode.Parse(Defaults)!.AsObject();
        foreach (var (name, value) in JsonNode.Parse(changed)!.AsObject()) expected[name] = value?.DeepClone();
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(Extensions.Serialize(record))),
            "read " + Extensions.Serialize(record));
        Assert.Equal(warned.Order(StringComparer.Ordinal), WarnedMembers(capture).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_huge_wrong_value_is_cut_in_its_warning()
    {
        var huge = "{\"att_place\":[" + string.Join(",", Enumerable.Repeat("\"0123456789\"", 5000)) + "]}";
        using var server = Serve(huge);
        using var capture = LogCapture.Start();

        var record = await ServerApi.GameInit();

        Assert.Equal(1, record!.att_place);
        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"att_place\"", warning.Message, StringComparison.Ordinal);
        Assert.True(warning.Message.Length < 300, warning.Message);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"att_place\":2}]")]
    [InlineData("\"{}\"")]
    [InlineData("42")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"att_place\":")]
    [InlineData("{\"att_place\":2")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"att_place\":2} trailing")]
    public async Task An_answer_that_is_not_a_json_object_fails_the_request(string body)
    {
        using var server = Serve(body);

        await Assert.ThrowsAnyAsync<JsonException>(() => ServerApi.GameInit());
        // Decoding is not repeated: one request, and the caller's retry policy takes over.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_record_is_written_with_every_member_in_order_and_reads_back_the_same()
    {
        var record = new GameInit
        {
            result = true,
            datetime_vop = long.MaxValue,
            datetime = -1,
            ios145 = false,
            ios14 = true,
            att_place = int.MinValue,
            att_version = 9,
            ios_version = "",
            android_version = "1.2 \"beta\"",
        };

        var text = Extensions.Serialize(record);

        Assert.Equal(
            """{"result":true,"datetime_vop":9223372036854775807,"datetime":-1,"ios145":false,"ios14":true,"att_place":-2147483648,"att_version":9,"ios_version":"","android_version":"1.2 \u0022beta\u0022"}""",
            text);
        Assert.Equal(text, Extensions.Serialize(JsonSerializer.Deserialize<GameInit>(text, Modules.GraphQL.JsonConventions.Options)));
        Assert.Equal(Defaults, Extensions.Serialize(new GameInit()));
    }

    [Fact]
    public async Task Other_records_are_still_read_strictly()
    {
        using var server = Serve("""{"error":null,"access_token":12}""");

        // The lenient reading belongs to the start-up record alone.
        await Assert.ThrowsAnyAsync<JsonException>(() => ServerApi.client.GetJsonAsync<LoginResponse>("api/login"));
    }

    private static RawHttpServer Serve(string body)
    {
        var server = new RawHttpServer(_ => new RawAnswer("application/json", body, []));
        ServerApi.ResetForTests();
        ServerApi.SettingsOverride = new URLSettings { uatBackendUrl = server.BaseUrl, uatWebUrl = server.BaseUrl, gameToken = "t" };
        return server;
    }

    private static IEnumerable<string> WarnedMembers(LogCapture capture) =>
        capture.Lines.Where(l => l.Level == LogLevel.Warning)
            .Select(l => WarnedMember().Match(l.Message))
            .Select(m => m.Success ? m.Groups[1].Value : "(other warning)");

    [GeneratedRegex("^The start-up record's \"([a-z0-9_]+)\" is not ")]
    private static partial Regex WarnedMember();
}
