/*
 * Checks that LowS.Canonical replaces a high s, one above half the order, with its twin, the order
 * minus s, and leaves a low s and the r half alone. Signatures here are 64 bytes, r then s, each a
 * 32-byte big-endian field.
 */
using System.Globalization;
using System.Numerics;
using Shared.Signing;

namespace Tests.Shared.Signing;

/// <summary>Compiled into the tests of both projects that compile the one source.</summary>
public sealed class LowSTests
{
    /// <summary>
    /// The leading 0 digit keeps the hex parse from reading the high bit as a minus sign.
    /// </summary>
    private static readonly BigInteger Order = BigInteger.Parse(
        "0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551", NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static TheoryData<string, string> Cases => new()
    {
        // s as the order minus a number, and the s expected after: a twin of one byte, of 31
        // bytes (the leading byte zero), of 32 bytes; a low s stays.
        { "n-5", "5" },
        { "n-2^240", "2^240" },
        { "n-2^254", "2^254" },
        { "5", "5" },
        { "2^254", "2^254" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_twin_of_a_high_s_is_written_right_aligned_and_a_low_s_is_kept(string s, string expected)
    {
        // Bytes 1 to 32 all differ, so a shifted or overwritten r would show.
        var r = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        var signature = r.Concat(Field(Value(s))).ToArray();

        var canonical = LowS.Canonical(signature);

        Assert.Equal(64, canonical.Length);
        Assert.Equal(r, canonical[..32]);
        Assert.Equal(Field(Value(expected)), canonical[32..]);
        Assert.True(LowS.IsCanonical(canonical));
    }

    [Fact]
    public void Every_high_s_becomes_its_twin()
    {
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[32];
            random.NextBytes(bytes);
            // The order is odd, so this gives s from just above half up to the order minus 1. With
            // an order of 7, s would be 4 to 6 and the twin 3 to 1.
            var s = (Order >> 1) + 1 + (new BigInteger(bytes, isUnsigned: true, isBigEndian: true) % (Order >> 1));
            var canonical = LowS.Canonical(new byte[32].Concat(Field(s)).ToArray());
            Assert.Equal(Order - s, new BigInteger(canonical.AsSpan(32), isUnsigned: true, isBigEndian: true));
        }
    }

    /// <summary>
    /// Recursive: "n-2^240" becomes Order minus Value("2^240").
    /// </summary>
    private static BigInteger Value(string text) =>
        text.StartsWith("n-", StringComparison.Ordinal) ? Order - Value(text[2..])
        : text.StartsWith("2^", StringComparison.Ordinal) ? BigInteger.Pow(2, int.Parse(text[2..], CultureInfo.InvariantCulture))
        : BigInteger.Parse(text, CultureInfo.InvariantCulture);

    private static byte[] Field(BigInteger value)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        var field = new byte[32];
        // Right-aligns the number: 5 is one byte and lands at index 31, 2^240 takes 31 bytes and
        // starts at index 1. A value over 32 bytes would throw.
        bytes.CopyTo(field, 32 - bytes.Length);
        return field;
    }
}
