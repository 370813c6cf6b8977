/*
 * Derives a salted hash from a password and checks a password against a stored one. Hash writes
 * its round count and salt into the result; Verify reads both back and repeats the derivation, so
 * it needs no instance and ignores the configured iterations. Changing the scheme name or the
 * field order would make hashes already stored fail to verify.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace StandIn.Rest.Auth;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$rounds$salt$hash" (base64).
/// The round count travels with each hash, so raising it later keeps old hashes verifiable.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        // Pbkdf2 throws on a round count below 1, so a configured 0 or -5 becomes 1, which Verify
        // also accepts.
        var rounds = Math.Max(1, iterations);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, rounds.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        // NumberStyles.None takes digits only, the plain form Hash writes; a sign, space or
        // separator is refused.
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
