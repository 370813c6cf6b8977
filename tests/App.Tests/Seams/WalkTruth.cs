namespace App.Tests.Seams;

/// <summary>
/// What the player did, as the walk knows it from its own hands: every charge the store made
/// and who was playing when Buy was pressed, every rewarded video watched to the end and by whom,
/// which saved accounts the player agreed to forget, the last personalisation choice on the
/// consent view, and the e-mail logins the player connected (to log in with later).
/// </summary>
internal sealed class WalkTruth
{
    public List<Charge> Charges { get; } = [];

    /// <summary>Rewarded videos watched to the end, by the player the page showed.</summary>
    public Dictionary<long, int> Watched { get; } = [];

    /// <summary>Saved accounts (user ids) the player said yes to forgetting, not yet gone.</summary>
    public HashSet<string> ConfirmedForgets { get; } = new(StringComparer.Ordinal);

    /// <summary>The saved accounts on the device at the last check.</summary>
    public HashSet<string> SavedAtLastCheck { get; } = new(StringComparer.Ordinal);

    /// <summary>The last choice on the consent view: true allows personalised ads; null before any.</summary>
    public bool? ConsentChoice { get; set; }

    public List<(string Email, string Password)> Emails { get; } = [];

    public int EmailsTried { get; set; }

    public void Watch(long player) => Watched[player] = Watched.GetValueOrDefault(player) + 1;

    internal sealed record Charge(string Transaction, string Pack, long? Buyer, int Step);
}
