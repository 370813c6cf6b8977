/*
 * Sends real requests over loopback to check that the handler from CookieJarHandler.Create moves
 * cookies between a CookieJar and the wire unaltered. Each test builds a JsonHttpClient on that
 * handler, makes a call, compares the header lines RawHttpServer recorded with the jar's content,
 * and looks in the jar for what the answer set. Log output is captured where cookie values must
 * not appear in it.
 */
using System.Net;
using Engine.Logging;
using Modules.GraphQL;
using Modules.Net;
using Tests.Shared;

namespace Modules.Tests.Net;

public sealed class CookieJarHandlerTests
{
    /// <summary>
    /// These values hold characters that cookie code often quotes, splits on or rejects: "=", a
    /// comma, quotes, a space, a non-ASCII letter, and nothing at all.
    /// </summary>
    public static TheoryData<string> Values => new() { "abc/def==", "tab:club", "a,b", "\"quoted\"", "x y", "Zürich", "" };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_jar_value_reaches_the_server_byte_for_byte_and_an_answers_value_lands_in_the_jar_unchanged(string value)
    {
        await using var server = new RawHttpServer("Set-Cookie: back=" + value + "; Path=/");
        var jar = new CookieJar();
        var url = new Uri(server.BaseUrl + "/api/init");
        jar.Add(url, new Cookie("sid", value, "/"));
        using var client = new JsonHttpClient(CookieJarHandler.Create(jar), verbose: true) { BaseAddress = new Uri(server.BaseUrl) };
        using var capture = LogCapture.Start();

        await client.GetJsonAsync("api/init");

        Assert.Equal(["sid=" + value], RawHttpServer.CookieHeaders(Assert.Single(server.Requests)));
        Assert.Equal(value, jar.GetCookies(url)["back"]?.Value);
        // The empty value is left out because every message contains the empty string.
        if (value.Length > 0) Assert.DoesNotContain(capture.Messages, m => m.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_non_ascii_cookie_never_makes_a_later_call_fail()
    {
        await using var server = new RawHttpServer();
        var jar = new CookieJar();
        var url = new Uri(server.BaseUrl + "/");
        jar.Add(url, new Cookie("city", "Zürich"));
        jar.Add(url, new Cookie("session", "s1"));
        using var client = new JsonHttpClient(CookieJarHandler.Create(jar), verbose: false) { BaseAddress = url };
        var failures = 0;
        client.requestFailed += (_, _, _, _) => failures++;

        // The cookie stays in the jar and goes out with each call, so the later calls are tested
        // as well as the first.
        for (var call = 0; call < 3; call++) Assert.Equal("{}", await client.GetJsonAsync("api/init"));

        Assert.Equal(0, failures);
        Assert.All(server.Requests, r => Assert.Equal(["city=Zürich; session=s1"], RawHttpServer.CookieHeaders(r)));
    }

    [Fact]
    public async Task Without_cookies_no_cookie_header_goes_out_and_a_refused_answer_cookie_is_named_in_a_warning_without_its_value()
    {
        await using var server = new RawHttpServer("Set-Cookie: foreign=secret-value-1; Domain=example.org", "Set-Cookie: kept=2");
        var jar = new CookieJar();
        using var client = new JsonHttpClient(CookieJarHandler.Create(jar), verbose: true) { BaseAddress = new Uri(server.BaseUrl) };
        using var capture = LogCapture.Start();

        await client.GetJsonAsync("api/init");

        Assert.Empty(RawHttpServer.CookieHeaders(Assert.Single(server.Requests)));
        // Without a Path the cookie gets the default path of the request, "/api".
        Assert.Equal("kept=2", jar.GetCookieHeader(new Uri(server.BaseUrl + "/api/other")));
        // The path "/api" does not cover "/", so nothing is sent there.
        Assert.Equal("", jar.GetCookieHeader(new Uri(server.BaseUrl + "/")));
        Assert.Contains(capture.Messages, m => m.Contains("foreign", StringComparison.Ordinal) && m.Contains("not stored", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Messages, m => m.Contains("secret-value", StringComparison.Ordinal));
    }
}
