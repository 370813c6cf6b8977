using System.Security.Cryptography;
using Engine.Logging;
using Engine.Platform;

namespace Sandbox.Firebase.Messaging;

/// <summary>
/// The device's push token, kept in one file so it stays the same for the install (as the vendor's
/// token does) until it is refreshed. A missing or damaged file gets a new token.
/// </summary>
public sealed class PushTokenStore(string path)
{
    private const string Prefix = "sbx:";
    private static readonly System.Buffers.SearchValues<char> tokenCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    public string Path { get; } = path;

    public string LoadOrCreate()
    {
        try
        {
            if (File.Exists(Path))
            {
                // Whoever reads the token can take over the push channel.
                PrivateFiles.Tighten(System.IO.Path.GetDirectoryName(Path)!);
                PrivateFiles.Tighten(Path);
                var stored = File.ReadAllText(Path).Trim();
                if (IsToken(stored)) return stored;
                Log.Warning("[Sandbox] The stored push token is damaged; a new one is made");
            }
        }
        catch (IOException e)
        {
            Log.Warning("[Sandbox] Could not read the stored push token (" + e.Message + "); a new one is made");
        }
        return Renew();
    }

    /// <summary>Makes and keeps a new token; the old one stops receiving.</summary>
    public string Renew()
    {
        var token = Prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        try
        {
            PrivateFiles.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var temporary = Path + ".tmp";
            PrivateFiles.WriteAllText(temporary, token);
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token still works for this run; the next start makes another.
            Log.Warning("[Sandbox] Could not keep the push token (" + e.Message + ")");
        }
        return token;
    }

    public static bool IsToken(string text) =>
        text.StartsWith(Prefix, StringComparison.Ordinal) && text.Length is > 20 and < 200 &&
        text.AsSpan(Prefix.Length).IndexOfAnyExcept(tokenCharacters) < 0;
}
