namespace PurchaseCrashChild;

/// <summary>The lines the child writes on its standard output, one event each, flushed at once so
/// that whatever it reported before a kill is still in the pipe.</summary>
public static class ChildReport
{
    /// <summary>An unconfirmed purchase found in the store at start: "pending {transaction} {pack}".</summary>
    public const string Pending = "pending";

    /// <summary>The purchase handler and the store have started (in the service block, before the
    /// player is signed in).</summary>
    public const string Started = "started";

    /// <summary>The game shows with a player signed in: "ready {id_user}".</summary>
    public const string Ready = "ready";

    /// <summary>The store charged a purchase: "charged {transaction} {pack}".</summary>
    public const string Charged = "charged";

    /// <summary>The store holds nothing unconfirmed any more.</summary>
    public const string Confirmed = "confirmed";

    /// <summary>What the parent writes on standard input for one more purchase.</summary>
    public const string Buy = "buy";

    /// <summary>The backend refused a purchase: "invalid {pack}". A genuine purchase must never be
    /// refused, so the child stops there.</summary>
    public const string Invalid = "invalid";

    /// <summary>The input ended; every purchase asked for is made and confirmed.</summary>
    public const string Done = "done";

    public static void Write(params string[] parts)
    {
        Console.Out.WriteLine(string.Join(' ', parts));
        Console.Out.Flush();
    }
}
