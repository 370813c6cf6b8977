/*
 * Checks how long log text is shortened. LogText.Cut keeps the head and appends the full length,
 * running an optional mask over the head first, and Log applies a limit of its own to lines that
 * reach it uncut.
 */
using Engine.Logging;

namespace Engine.Tests.Logs;

public class LogTextTests
{
    /// <summary>
    /// The limit counts UTF-16 units and excludes the suffix. In the last case a cut at 5 would
    /// split the pair, so only 4 are kept of 9.
    /// </summary>
    public static TheoryData<string?, int, string> Cuts => new()
    {
        { null, 5, "" },
        { "", 5, "" },
        { "abcde", 5, "abcde" },
        { "abcdef", 5, "abcde...(6 chars)" },
        { "abc", 0, "...(3 chars)" },
        // A surrogate pair at the cut is kept whole or not at all, never halved.
        { "abcd\U0001F600xyz", 5, "abcd...(9 chars)" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Long_text_keeps_its_head_and_says_how_long_it_was(string? text, int max, string expected) =>
        Assert.Equal(expected, LogText.Cut(text, max));

    [Fact]
    public void The_mask_sees_only_the_kept_head_so_a_secret_cut_in_half_is_masked_too()
    {
        string? seen = null;
        var line = LogText.Cut("{\"password\":\"hunter2-and-more\"}", 17, head =>
        {
            seen = head;
            return head.Replace("hunt", "****", StringComparison.Ordinal);
        });

        // The quoted key, colon and opening quote take 13 characters, so a limit of 17 leaves just
        // "hunt" of the value.
        Assert.Equal("{\"password\":\"hunt", seen);
        Assert.Equal("{\"password\":\"****...(31 chars)", line);
    }

    [Fact]
    public void The_platform_log_cuts_a_line_that_nobody_cut()
    {
        using var capture = LogCapture.Start();

        Log.Info(new string('x', Log.MaxLineLength * 4));

        var line = Assert.Single(capture.Messages);
        Assert.Equal(Log.MaxLineLength + $"...({Log.MaxLineLength * 4} chars)".Length, line.Length);
        Assert.EndsWith($"...({Log.MaxLineLength * 4} chars)", line);
    }
}
