namespace App.Tests.Seams;

/// <summary>
/// One thing the player does, written as the replay list writes it: a name and, for some, a
/// choice after a colon ("buy:qtz_pack_small+kill", "switch:3", "start:deny").
/// </summary>
internal sealed record WalkStep(string Name, string Choice = "")
{
    public const string Start = "start";
    public const string PageLogout = "logout";
    public const string PageDisconnect = "forget";
    public const string SignOut = "signout";
    public const string Switch = "switch";
    public const string Email = "email";
    public const string Facebook = "facebook";
    public const string Google = "google";
    public const string ConnectEmail = "connect-email";
    public const string ConnectFacebook = "connect-facebook";
    public const string ConnectGoogle = "connect-google";
    public const string Video = "video";
    public const string Buy = "buy";
    public const string Restart = "restart";
    public const string NewTerms = "terms";

    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        Start, PageLogout, PageDisconnect, SignOut, Switch, Email, Facebook, Google, ConnectEmail, ConnectFacebook,
        ConnectGoogle, Video, Buy, Restart, NewTerms,
    };

    /// <summary>The choice as a number (an index into a list the walk sees then).</summary>
    public int Index => int.TryParse(Choice, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static WalkStep Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var step = colon < 0 ? new WalkStep(text) : new WalkStep(text[..colon], text[(colon + 1)..]);
        if (!Names.Contains(step.Name)) throw new FormatException("No step is called \"" + step.Name + "\" (steps: " + string.Join(", ", Names) + ").");
        return step;
    }

    public override string ToString() => Choice.Length == 0 ? Name : Name + ":" + Choice;
}
