/*
 * Checks which header values GameTokenCheck accepts, by running one theory over a table of
 * configured token, sent value and expected verdict.
 */
using Microsoft.AspNetCore.Http;
using StandIn.Hosting;

namespace StandIn.Tests.Hosting;

public sealed class GameTokenCheckTests
{
    /// <summary>
    /// A null sent value leaves the header unset, while "" is assigned to it. "Secret" covers
    /// letter case and "secret2" a value that merely starts with the token.
    /// </summary>
    public static TheoryData<string, string?, bool> Cases => new()
    {
        { "secret", "secret", true },
        { "secret", "Secret", false },
        { "secret", "secret2", false },
        { "secret", "", false },
        { "secret", null, false },
        // An unset expected token must not turn into "anything goes".
        { "", "", false },
        { "", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Header_must_carry_exactly_the_configured_token(string expected, string? sent, bool valid)
    {
        var context = new DefaultHttpContext();
        if (sent is not null) context.Request.Headers[GameTokenCheck.HeaderName] = sent;

        Assert.Equal(valid, new GameTokenCheck(expected).IsValid(context.Request));
    }
}
