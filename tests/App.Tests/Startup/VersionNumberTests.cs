/*
 * Pins down how VersionNumber reads, orders and judges version texts, which decides whether the
 * start-up stops at the update view. The tests build on each other: TryParse gives the components,
 * with -1 for a missing one, or Zero for text it cannot read; Compare orders two texts on that
 * basis; RequiresUpdate adds the rule that unreadable text never forces an update. Nothing is
 * shared between the tests, except that the last one captures the log while it runs.
 */
using App.Startup;
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace App.Tests.Startup;

public sealed class VersionNumberTests
{
    // left, right, expected sign of Compare(left, right)
    public static TheoryData<string?, string?, int> Comparisons => new()
    {
        { "1.2", "1.2", 0 },
        { "1.2.0", "1.2.0", 0 },
        // A missing component ranks below any present one, 0 included.
        { "1.2.0", "1.2", 1 },
        { "1.2", "1.2.0", -1 },
        { "1.2.3", "1.2.3.0", -1 },
        { "1.2.3.0", "1.2.3", 1 },
        // Numeric, not textual, order, and major before minor before build before revision.
        { "1.10", "1.9", 1 },
        { "2.0", "1.99.99.99", 1 },
        { "1.2.10", "1.2.9", 1 },
        { "1.2.3.10", "1.2.3.9", 1 },
        { "1.02", "1.2", 0 },
        { "1.3", "1.2.9", 1 },
        // Missing or empty text is "0.0".
        { null, "0.0", 0 },
        { "", "0.0", 0 },
        { null, "0.1", -1 },
        { "0.0.0", null, 1 },
        // Unreadable text is "0.0" as well.
        { "1.x", "0.0", 0 },
        { "1.x", "0.1", -1 },
        { "1.0", "garbage", 1 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Versions_compare_component_by_component(string? left, string? right, int expected)
    {
        // Only the sign is compared, so Compare may return any positive or negative number.
        // Swapping the sides must flip the sign, or sorting and update checks could contradict
        // each other.
        Assert.Equal(expected, Math.Sign(VersionNumber.Compare(left, right)));
        Assert.Equal(-expected, Math.Sign(VersionNumber.Compare(right, left)));
    }

    /// <summary>
    /// The value -1 marks a component that was not written, which keeps "1.2" distinct from
    /// "1.2.0". White space around the text is dropped, and a component may go up to int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("1.2", 1, 2, -1, -1)]
    [InlineData("1.2.3", 1, 2, 3, -1)]
    [InlineData("1.2.3.4", 1, 2, 3, 4)]
    [InlineData("0.0", 0, 0, -1, -1)]
    [InlineData(" 1.4.0 ", 1, 4, 0, -1)]
    [InlineData("1.4\n", 1, 4, -1, -1)]
    [InlineData("2147483647.0", int.MaxValue, 0, -1, -1)]
    public void Readable_versions_keep_every_component(string text, int major, int minor, int build, int revision)
    {
        Assert.True(VersionNumber.TryParse(text, out var version));
        Assert.Equal((major, minor, build, revision), (version.Major, version.Minor, version.Build, version.Revision));
    }

    /// <summary>
    /// Success with Zero separates a version that was not given from one that cannot be read, which
    /// also gives Zero but returns false.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_text_is_no_requirement_and_not_an_error(string? text)
    {
        Assert.True(VersionNumber.TryParse(text, out var version));
        Assert.Equal(VersionNumber.Zero, version);
    }

    /// <summary>
    /// Two to four plain ASCII numbers are required. Signs, empty parts, inner spaces, suffixes,
    /// other scripts' digits and an embedded null character are refused, and so is 2147483648, one
    /// above int.MaxValue, without an overflow exception.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("1")]
    [InlineData("1.x")]
    [InlineData("x.1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("-1.0")]
    [InlineData("1.-2")]
    [InlineData("+1.0")]
    [InlineData("1..2")]
    [InlineData(".1.2")]
    [InlineData("1.2.")]
    [InlineData("1. 2")]
    [InlineData("1,2")]
    [InlineData("v1.2")]
    [InlineData("1.2-beta")]
    [InlineData("2147483648.0")]
    [InlineData("1.99999999999999999999999")]
    [InlineData("١.٢")]
    [InlineData("1.2\u00003")]
    public void Text_that_is_no_version_reads_as_zero_and_says_so(string text)
    {
        Assert.False(VersionNumber.TryParse(text, out var version));
        Assert.Equal(VersionNumber.Zero, version);
        // ParseOrZero hides the failure, so a caller that has to report it needs TryParse.
        Assert.Equal(VersionNumber.Zero, VersionNumber.ParseOrZero(text));
    }

    [Theory]
    [InlineData("1.x")]
    [InlineData("1.2.3.4.5")]
    [InlineData("99999999999.0")]
    [InlineData(" ")]
    public void A_malformed_server_version_never_requires_an_update(string server)
    {
        // The lowest possible app version still passes.
        Assert.True(VersionNumber.Compare(server, "0.0") <= 0);
    }

    // the backend's minimum, this app's version, update required, the warning logged
    public static TheoryData<string?, string?, bool, string?> UpdateChecks => new()
    {
        { "1.2", "1.2.0", false, null },
        { "1.2.0", "1.2", true, null },
        { "1.0.1", "1.0.0", true, null },
        { "1.0.0", "1.0.1", false, null },
        { null, "1.0.0", false, null },
        { "", "1.0.0", false, null },
        { "1.x", "1.0.0", false, "The server's minimum app version \"1.x\" is not a version number; no update is required" },
        { "99999999999.0", "1.0.0", false, "The server's minimum app version \"99999999999.0\" is not a version number; no update is required" },
        { "1.0.0", "1.0.0-dev", false, "This app's version \"1.0.0-dev\" is not a version number; no update is required" },
        { new string('9', 500), "1.0", false, "The server's minimum app version \"" + new string('9', 40) + "...(500 chars)\" is not a version number; no update is required" },
    };

    /// <summary>
    /// Reading unreadable text as zero is not enough here: "1.0.0-dev" would become 0.0 and fall
    /// below the minimum 1.0.0, yet no update may be required. The warning quotes the faulty text,
    /// and a long one is cut: 500 digits appear as the first 40 and the full length.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpdateChecks))]
    public void An_update_is_required_only_by_a_readable_higher_minimum(string? minimum, string? current, bool required, string? warning)
    {
        using var capture = LogCapture.Start();

        Assert.Equal(required, VersionNumber.RequiresUpdate(minimum, current));

        // The whole list is compared, so a readable or missing version must log nothing, and an
        // unreadable one exactly one warning.
        Assert.Equal(warning is null ? [] : [(LogLevel.Warning, warning)], capture.Lines);
    }
}
