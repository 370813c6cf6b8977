using System.Globalization;
using System.Text.Json;
using Modules;
using Sandbox.Store;

namespace App.Tests.Seams;

/// <summary>
/// The checks after every step, each against what is true outside the shell: the stand-in's
/// database (sessions, users, payments, videos, push tokens), the store's record of unconfirmed
/// purchases, and the records in the data folder.
/// </summary>
internal sealed class WalkInvariants(WalkDevice device, WalkTruth truth, WalkReport report)
{
    public const string Identity = "identity";
    public const string Money = "money";
    public const string Videos = "videos";
    public const string SavedAccounts = "saved accounts";
    public const string ConsentChoice = "consent";
    public const string Push = "push";

    private StandInRecords Records => device.Records;

    /// <summary>Checks the step that sent <paramref name="sent"/> and left the page showing
    /// <paramref name="shown"/>; <paramref name="final"/> after the closing restart.</summary>
    public void Check(IReadOnlyList<RequestLedger.Entry> sent, long? shown, bool final)
    {
        CheckIdentity(sent, shown);
        CheckMoney(final);
        CheckVideos();
        CheckSavedAccounts();
        CheckConsent();
        CheckPush(shown);
    }

    /// <summary>
    /// Every request that names a player (bearer token, session cookie, "uuid", "id_user")
    /// names the player the page showed when it left, or the one it shows after the step (the
    /// player a sign-in of the step brought in). A request sent while the page showed nobody may
    /// only name the player the step ends with; its "uuid" may also be the install's, the UUID of
    /// the player shown last, as long as that account is still saved (after a logout, not after
    /// the account was forgotten).
    /// </summary>
    private void CheckIdentity(IReadOnlyList<RequestLedger.Entry> sent, long? shown)
    {
        foreach (var request in sent)
        {
            var allowed = new[] { request.PageShowed, shown }.OfType<long>().ToHashSet();
            var wrong = new List<string>();
            void Judge(string what, long? owner, long? alsoAllowed = null)
            {
                if (owner is { } user && !allowed.Contains(user) && user != alsoAllowed) wrong.Add(what + " of user " + user);
            }

            if (request.Bearer is { } bearer) Judge("the bearer token", Records.OwnerOfSecret(bearer));
            foreach (var value in CookieValues(request.Cookies)) Judge("a session cookie", Records.OwnerOfSecret(value));
            foreach (var (name, value) in Members(request))
            {
                if (name == "uuid") Judge("the uuid", Records.OwnerOfUuid(value), request.LastSaved);
                else if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && Records.UserExists(id)) Judge("the id_user", id);
            }
            if (wrong.Count == 0) continue;
            report.Violate(Identity, request + " carried " + string.Join(", ", wrong) + " while the page showed "
                + Player(request.PageShowed) + " (and " + Player(shown) + " after the step)");
        }
    }

    /// <summary>
    /// Each charge of the store is granted once, to the player who pressed Buy; one not granted
    /// yet is still unconfirmed in the store, so it comes again. After the closing restart nothing
    /// charged may be left without its grant. Every player's coins are what was granted and paid.
    /// </summary>
    private void CheckMoney(bool final)
    {
        var grants = Records.Grants();
        var pending = device.Run is { } run ? new PendingPurchaseFile(run.Store.File.Folder).Load().Select(p => p.transactionId).ToHashSet() : [];
        foreach (var charge in truth.Charges)
        {
            var granted = grants.Where(g => g.Transaction == charge.Transaction).ToArray();
            var what = charge.Pack + " (" + charge.Transaction + ", charged at step " + charge.Step + " to " + Player(charge.Buyer) + ")";
            var problem = granted.Length switch
            {
                > 1 => what + " was granted " + granted.Length + " times",
                1 when granted[0].User != charge.Buyer => what + " was granted to user " + granted[0].User,
                1 => null,
                _ when !pending.Contains(charge.Transaction) => what + " is neither granted nor waiting in the store: lost",
                _ when final => what + " is still not granted after the last restart",
                _ => null,
            };
            report.Standing(Money + charge.Transaction, Money, problem);
        }
        foreach (var grant in grants.Where(g => truth.Charges.All(c => c.Transaction != g.Transaction)))
            report.Standing(Money + "grant " + grant.Transaction, Money, "transaction " + grant.Transaction + " was granted to user " + grant.User + " but the store never charged it");

        var reward = device.RestOptions.VideoReward;
        var coinsOf = App.Tests.Purchases.IapFixture.ShippedReceiptCheck();
        foreach (var user in Records.Users())
        {
            var expected = grants.Where(g => g.User == user).Sum(g => coinsOf.CoinsOf(g.Pack)) + reward * Records.PaidVideosOf(user);
            var coins = Records.CoinsOf(user);
            report.Standing(Money + user, Money, coins == expected ? null : "user " + user + " holds " + coins + " coins, but was granted and paid " + expected);
        }
    }

    /// <summary>Each rewarded video watched to its end is paid once, to the player who watched it.</summary>
    private void CheckVideos()
    {
        foreach (var user in Records.Users().Union(truth.Watched.Keys))
        {
            var watched = truth.Watched.GetValueOrDefault(user);
            var paid = Records.PaidVideosOf(user);
            report.Standing(Videos + user, Videos, paid == watched ? null
                : "user " + user + " watched " + watched + " rewarded video(s) to the end and was paid for " + paid);
        }
    }

    /// <summary>No saved account leaves the device unless the player said yes to forgetting it.</summary>
    private void CheckSavedAccounts()
    {
        var saved = PageWatch.SavedOnDevice().ToHashSet(StringComparer.Ordinal);
        foreach (var gone in truth.SavedAtLastCheck.Where(id => !saved.Contains(id)))
        {
            if (!truth.ConfirmedForgets.Remove(gone)) report.Violate(SavedAccounts, "the saved account of user " + gone + " is gone, and the player never said yes to forgetting it");
        }
        foreach (var kept in truth.ConfirmedForgets.ToArray())
        {
            report.Note("the player agreed to forget user " + kept + ", and it is still saved");
            truth.ConfirmedForgets.Remove(kept);
        }
        truth.SavedAtLastCheck.Clear();
        truth.SavedAtLastCheck.UnionWith(saved);
    }

    /// <summary>The stored consent carries the player's last personalisation choice.</summary>
    private void CheckConsent()
    {
        if (truth.ConsentChoice is not { } chosen) return;
        var stored = PersistentStorage.Load<Consent>(Consent.consentFileName);
        report.Standing(ConsentChoice, ConsentChoice, stored is null ? "no consent is stored after the player gave one"
            : stored.useForMarketingPurposes == chosen ? null
            : "the stored consent says personalised ads " + (stored.useForMarketingPurposes ? "allowed" : "not allowed")
                + ", the player's last choice was " + (chosen ? "allow" : "don't allow"));
    }

    /// <summary>The device's push token reaches the player the page shows, and no one else.</summary>
    private void CheckPush(long? shown)
    {
        if (shown is not { } player || device.Run is not { TokenGiven: true }) return;
        var owners = Records.PushTokenOwners(device.PushToken);
        report.Standing(Push, Push, owners.Count == 1 && owners[0] == player ? null
            : "the device's push token is registered for " + (owners.Count == 0 ? "nobody" : "user(s) " + string.Join(", ", owners))
                + " while the page shows user " + player);
    }

    private static string Player(long? user) => user is { } id ? "user " + id : "nobody";

    private static IEnumerable<string> CookieValues(string header) =>
        header.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.IndexOf('=', StringComparison.Ordinal) is var at and > 0 ? pair[(at + 1)..] : "")
            .Where(value => value.Length > 0);

    /// <summary>The "uuid" and "id_user" members of the body (a JSON object) and of the query.</summary>
    private static List<(string Name, string Value)> Members(RequestLedger.Entry request)
    {
        var found = new List<(string Name, string Value)>();
        var query = request.Uri.Query.TrimStart('?');
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            if (at <= 0) continue;
            var name = Uri.UnescapeDataString(pair[..at]);
            if (name is "uuid" or "id_user") found.Add((name, Uri.UnescapeDataString(pair[(at + 1)..])));
        }
        if (request.Body is not { Length: > 0 } body) return found;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return found;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name is not ("uuid" or "id_user")) continue;
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => null,
                };
                if (!string.IsNullOrEmpty(value)) found.Add((member.Name, value));
            }
        }
        catch (JsonException)
        {
            // Not JSON: it names nobody.
        }
        return found;
    }
}
