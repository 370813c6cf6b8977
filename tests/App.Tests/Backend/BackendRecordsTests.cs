/*
 * Pins down how backend answers are decoded and how a login answer becomes the stored account
 * record. Decoding goes through the shared JSON conventions, so a change to those options shows up
 * here too. The last test covers the helper that splits long log texts.
 */
using System.Reflection;
using System.Text.Json;
using App.Backend;
using Engine.Logging;
using Modules.GraphQL;
using Extensions = App.Backend.Extensions;
using Response = App.Backend.Response;

namespace App.Tests.Backend;

public sealed class BackendRecordsTests
{
    private static T Decode<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonConventions.Options)!;

    [Theory]
    [InlineData("""{"error":null}""", true)]
    [InlineData("""{}""", true)]
    [InlineData("""{"error":""}""", false)]
    [InlineData("""{"error":"enter_fail","result":true}""", false)]
    public void Result_is_true_exactly_when_error_is_absent(string json, bool result)
    {
        // The flag is derived from error alone. An empty error string still counts as a failure,
        // and a "result":true sent beside an error is overruled.
        Assert.Equal(result, Decode<Response>(json).result);
        Assert.Equal(result, Decode<LoginResponse>(json).result);
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 0, false, false)]
    [InlineData(0, 2, false, false)]
    public void Sound_and_personalisation_switches_are_on_only_for_1(int audio, int allow, bool audioBool, bool allowBool)
    {
        // In a raw string opened with two dollar signs, double braces insert a value and single
        // ones are literal. The second row gives {"audio":2,"allowPersonalization":0}, where both
        // switches read as off.
        var answer = Decode<LoginResponse>($$"""{"audio":{{audio}},"allowPersonalization":{{allow}}}""");
        Assert.Equal(audioBool, answer.audioBool);
        Assert.Equal(allowBool, answer.allowPersonalizationBool);
        Assert.Equal(allowBool, Decode<GDPRResponse>($$"""{"allow":{{allow}}}""").allowPersonalizationBool);
    }

    [Fact]
    public void A_login_answer_without_a_token_decodes_and_converts_to_the_stored_form()
    {
        // The group id of 5000000000 is above the int limit of 2147483647, so it must stay a long
        // all the way. The unknown member "extra" is to be ignored.
        var answer = Decode<LoginResponse>("""
            {"avatar":"a.png","background":"b.png","audio":1,"country":"DE","email":"e@x","fb_name":"F","id_group":5000000000,
             "id_user":"7","lang":"de","level":12,"name":"Nora","allowPersonalization":1,"uuid":"u-1","extra":{"x":1}}
            """);
        Assert.Null(answer.access_token);
        Assert.True(answer.result);

        var data = answer.ConvertToAccountData(music: true, notification: true);

        // Music and notification come from the arguments of the conversion, while audio comes from
        // the answer, where 1 becomes true.
        Assert.Equal(("a.png", true, "DE", "e@x", "F", 5_000_000_000L, "7", "de", 12L, true, "Nora", true, "u-1"),
            (data.avatar, data.audio, data.country, data.email, data.fb_name, data.id_group, data.id_user, data.lang, data.level,
             data.music, data.name, data.notification, data.uuid));
        // The stored form has exactly these fields, in this order: no background, personalisation or token.
        Assert.Equal(["avatar", "audio", "country", "email", "fb_name", "id_group", "id_user", "lang", "level", "music", "name", "notification", "uuid"],
            typeof(AccountData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name));
        // Empty members are written out as null, 0 or false instead of being left out, so this
        // text changes whenever a stored field is added, renamed or moved.
        Assert.Equal("""{"avatar":null,"audio":false,"country":null,"email":null,"fb_name":null,"id_group":0,"id_user":null,"lang":null,"level":0,"music":false,"name":null,"notification":false,"uuid":null}""",
            Extensions.Serialize(new AccountData()));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(256, 1)]
    [InlineData(257, 2)]
    [InlineData(600, 3)]
    public void Long_texts_are_logged_in_pieces(int length, int lines)
    {
        // Cycling through the alphabet makes lost or swapped pieces visible when they are joined
        // again. With a limit of 256, 600 characters give pieces of 256, 256 and 88, and an empty
        // text logs no line at all.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        using var capture = LogCapture.Start();

        Extensions.LongLog(text, 256);

        Assert.Equal(lines, capture.Lines.Count);
        Assert.All(capture.Messages, m => Assert.InRange(m.Length, 1, 256));
        Assert.Equal(text, string.Concat(capture.Messages));
    }
}
