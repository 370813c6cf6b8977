/*
 * Checks how Response takes a typed payload out of a GraphQL answer and how it fails. The
 * constructor parses the text and throws a JsonException if it is no JSON object; Process then
 * looks up the root field under data and converts that field's first member. Errors or absent data
 * throw a GraphQLException, while a missing field or member is logged and gives the default.
 */
using System.Text.Json;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;

namespace Modules.Tests.GraphQL;

public sealed class ResponseTests
{
    /// <summary>
    /// A record, so Assert.Equal compares by value. Its members are fields, which System.Text.Json
    /// skips unless told to include them.
    /// </summary>
    private sealed record UserInfoShape
    {
        public string username = "";
        public int id_user = 0;
    }

    [Fact]
    public void Payload_is_the_first_member_inside_the_named_field()
    {
        // The second member is false, so a true result shows that the first one was taken,
        // whatever its name.
        var response = new Response("""{"data": {"paymentVerification": {"result": true, "other": false}}, "extensions": {}}""");

        Assert.True(response.Process<bool>("paymentVerification"));
    }

    [Fact]
    public void A_record_one_level_below_the_field_converts_and_an_array_converts_whole()
    {
        var user = new Response("""{"data": {"authentication": {"user": {"username": "Ann", "id_user": 7}}}}""")
            .Process<UserInfoShape>("authentication");
        var ids = new Response("""{"data": {"packs": {"ids": [3, 1, 2]}}}""").Process<List<int>>("packs");

        Assert.Equal(new UserInfoShape { username = "Ann", id_user = 7 }, user);
        Assert.Equal([3, 1, 2], ids);
    }

    [Fact]
    public void Errors_fail_with_every_error_listed_as_indented_json()
    {
        // The second error nests an array of objects, to check the indentation at depth.
        var response = new Response("""
            {"data": null, "errors": [
              {"message": "first", "extensions": {"category": "graphql"}},
              {"message": "second", "trace": [{"file": "a.php", "line": 12}]}
            ]}
            """);

        var error = Assert.Throws<GraphQLException>(() => response.Process<bool>("x"));

        var first = "{\n  \"message\": \"first\",\n  \"extensions\": {\n    \"category\": \"graphql\"\n  }\n}";
        var second = "{\n  \"message\": \"second\",\n  \"trace\": [\n    {\n      \"file\": \"a.php\",\n      \"line\": 12\n    }\n  ]\n}";
        // Null data prints as nothing, and each error is followed by a line break, the last one
        // too. Line endings are unified first because indented JSON may use the platform's own.
        Assert.Equal("Processing response failed! Data: , errors: " + first + "\n" + second + "\n", error.Message.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The first row has usable data, yet the mere presence of an errors array, even an empty one,
    /// makes it fail. Its data is printed as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"a": {"b": 1}}, "errors": []}""", "Processing response failed! Data: {\"a\":{\"b\":1}}, errors: ")]
    [InlineData("""{"errors": null}""", "Processing response failed! Data: , errors: ")]
    [InlineData("{}", "Processing response failed! Data: , errors: ")]
    public void Data_with_errors_or_no_data_at_all_fails(string json, string message) =>
        Assert.Equal(message, Assert.Throws<GraphQLException>(() => new Response(json).Process<int>("a")).Message);

    [Fact]
    public void A_missing_root_field_is_logged_and_gives_the_default()
    {
        using var capture = LogCapture.Start();
        var response = new Response("""{"data": {"other": {"result": true}}}""");

        Assert.False(response.Process<bool>("paymentVerification"));
        Assert.Null(response.Process<UserInfoShape>("authentication"));
        // The log shows the content of data, not the whole answer.
        Assert.True(capture.Contains("Could not found field ->paymentVerification<- in json: {\"other\":{\"result\":true}}", LogLevel.Error));
    }

    /// <summary>
    /// Both rows find the field f, but neither a null nor an empty object has a first member to
    /// convert.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"f": null}}""")]
    [InlineData("""{"data": {"f": {}}}""")]
    public void A_root_field_without_an_inner_member_is_logged_and_gives_the_default(string json)
    {
        using var capture = LogCapture.Start();

        Assert.Equal(0, new Response(json).Process<int>("f"));
        Assert.Single(capture.Lines, line => line.Level == LogLevel.Error && line.Message.Contains("->f<-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payload_that_does_not_convert_is_the_callers_error()
    {
        Assert.ThrowsAny<JsonException>(() => new Response("""{"data": {"f": {"result": "yes"}}}""").Process<bool>("f"));
        // The number 5 is neither null nor an object, so taking its first member throws instead of
        // giving the default. The line above fails later, when the text yes is converted to bool.
        Assert.Throws<InvalidOperationException>(() => new Response("""{"data": {"f": 5}}""").Process<int>("f"));
    }

    /// <summary>
    /// The last row is valid JSON but not an object, and is refused with the same message as broken
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_a_json_answer_fails_with_the_text_in_the_message(string text)
    {
        var error = Assert.Throws<JsonException>(() => new Response(text));

        Assert.Equal("Could not create Response from json " + text, error.Message);
        Assert.NotNull(error.InnerException);
    }
}
