/*
 * Pins how push tokens are masked: the 20-character sample shows its first six characters and its
 * length, the 11-character one its length alone.
 */
using Modules.Firebase.Messaging;

namespace Modules.Tests.Firebase.Messaging;

public sealed class PushTokenTextTests
{
    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("", "…(0 chars)")]
    [InlineData("short-token", "…(11 chars)")]
    [InlineData("sbx:ABCDEFGHIJKLMNOP", "sbx:AB…(20 chars)")]
    public void Only_the_start_and_the_length_show(string? token, string expected) =>
        Assert.Equal(expected, PushTokenText.Mask(token));
}
