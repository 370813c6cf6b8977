using System.Globalization;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Platform;

namespace Sandbox.Attribution;

/// <summary>
/// The attribution install id, as the SDK keeps it: made at the first launch of an install (the
/// launch time in milliseconds, a dash and 19 random digits) and read back at every later one.
/// It lives in the data folder, so a fresh data folder is a fresh install.
/// </summary>
internal static class SandboxInstallId
{
    public const string fileName = "attribution-install-id.txt";

    /// <summary>The install's id, and whether this launch made it.</summary>
    public static (string id, bool firstLaunch) Read(string dataFolder, TimeProvider time)
    {
        var path = Path.Combine(dataFolder, "Sandbox", fileName);
        try
        {
            if (File.Exists(path))
            {
                PrivateFiles.Tighten(System.IO.Path.GetDirectoryName(path)!);
                PrivateFiles.Tighten(path);
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return (stored, false);
                Log.Warning("[Sandbox] Attribution: the stored install id is not one; a new install starts");
            }
            var made = Make(time);
            PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
            PrivateFiles.WriteAllText(path, made);
            return (made, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Sandbox] Attribution: the install id could not be kept (" + e.Message + "); this launch counts as a first one");
            return (Make(time), true);
        }
    }

    internal static bool IsWellFormed(string id)
    {
        var dash = id.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && id.Length - dash - 1 == 19
            && id.AsSpan(0, dash).ToString().All(char.IsAsciiDigit)
            && id.AsSpan(dash + 1).ToString().All(char.IsAsciiDigit);
    }

    private static string Make(TimeProvider time)
    {
        var digits = new char[19];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return time.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
    }
}
