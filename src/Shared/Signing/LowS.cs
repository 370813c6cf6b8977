using System.Numerics;

namespace Shared.Signing;

/// <summary>
/// ECDSA signatures on P-256 in the IEEE P1363 form (r || s). For every valid (r, s) the pair
/// (r, n - s) verifies too, so a receipt or token would have two spellings; we take only the one
/// with s in the lower half of the group order: the sandboxes sign only in that form and the
/// stand-in takes only that form. One source compiled into both, which share no project.
/// </summary>
internal static class LowS
{
    private static readonly BigInteger Order = BigInteger.Parse(
        "0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551", System.Globalization.NumberStyles.HexNumber,
        System.Globalization.CultureInfo.InvariantCulture);

    private static readonly BigInteger HalfOrder = Order >> 1;

    /// <summary>Whether a 64-byte r || s signature has 0 &lt; s ≤ n/2.</summary>
    public static bool IsCanonical(ReadOnlySpan<byte> signature)
    {
        if (signature.Length != 64) return false;
        var s = new BigInteger(signature[32..], isUnsigned: true, isBigEndian: true);
        return !s.IsZero && s <= HalfOrder;
    }

    /// <summary>The low-S twin of a 64-byte r || s signature (the signature itself when it already is).</summary>
    public static byte[] Canonical(ReadOnlySpan<byte> signature)
    {
        if (signature.Length != 64) throw new ArgumentException("A P-256 signature is 64 bytes (r || s).", nameof(signature));
        var copy = signature.ToArray();
        var s = new BigInteger(signature[32..], isUnsigned: true, isBigEndian: true);
        if (s <= HalfOrder) return copy;
        // n - s can be shorter than 32 bytes: it goes right-aligned, with zeros before it.
        var twin = (Order - s).ToByteArray(isUnsigned: true, isBigEndian: true);
        var field = copy.AsSpan(32, 32);
        field.Clear();
        twin.CopyTo(field[(32 - twin.Length)..]);
        return copy;
    }
}
