/*
 * Checks that LogMask hides the values of named members in JSON bodies and of named query
 * parameters in addresses. Both theories use one name set and compare the whole text, so spacing,
 * escapes and unnamed parts must come through unchanged.
 */
using Modules.GraphQL;

namespace Modules.Tests.Json;

public sealed class LogMaskTests
{
    private static readonly IReadOnlySet<string> names = LogMask.Names(["password", "token"]);
    private const string M = LogMask.Text;

    /// <summary>
    /// A body cut inside the secret still gets a closed mask: {"password":"p4s becomes
    /// {"password":"[hidden]". A secret name that stands as a value, as in {"name":"token"}, masks
    /// nothing.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { """{"a":1,"password":"p4ss"}""", """{"a":1,"password":"[hidden]"}""" },
        { """{ "Token" : 12345, "b": [ {"token": {"deep": "x"}} ] }""", """{ "Token" : "[hidden]", "b": [ {"token": "[hidden]"} ] }""" },
        { """{"pass\u0077ord":"p4ss"}""", """{"pass\u0077ord":"[hidden]"}""" },
        { """{"password":"p4ss","cut":""", """{"password":"[hidden]","cut":""" },
        { "{\"password\":\"p4s", "{\"password\":\"[hidden]\"" },
        { "<html>password=p4ss</html>", "<html>password=" + M + "</html>" },
        { """{"name":"token"}""", """{"name":"token"}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Secret_members_are_masked_in_valid_and_broken_json(string body, string expected)
    {
        Assert.Equal(expected, LogMask.MaskJson(body, names));
    }

    /// <summary>
    /// Names match whole, in either letter case and after percent-decoding: p%61ssword counts as
    /// password, mytoken does not count as token.
    /// </summary>
    [Theory]
    [InlineData("api/x?token=abc&id=1", "api/x?token=" + M + "&id=1")]
    [InlineData("http://h/p?a=1&Password=s3cret#token=t", "http://h/p?a=1&Password=" + M + "#token=" + M)]
    [InlineData("api/tokens?mytoken=1", "api/tokens?mytoken=1")]
    [InlineData("api/x?p%61ssword=abc&name=Korvali%20FC", "api/x?p%61ssword=" + M + "&name=Korvali%20FC")]
    [InlineData("api/x?name=Korvali%20FC&id=1", "api/x?name=Korvali%20FC&id=1")]
    public void Secret_query_parameters_are_masked(string uri, string expected)
    {
        Assert.Equal(expected, LogMask.MaskUri(uri, names));
    }
}
