using System.Globalization;
using App.AccountStore;
using App.Screens;
using App.Settings;
using Modules;
using WebView.Fake;

namespace App.Tests.Seams;

/// <summary>
/// Who the game page shows, from what the page itself was given: the player whose token the live
/// game view last loaded through its set-login address, or, after a switch on the saved-accounts
/// screen (which reloads the page without a token), the account switched to. Nobody is shown
/// without a live game view, after an explicit logout until the next player arrives, and once
/// the shown account is no longer saved on the device.
/// </summary>
internal sealed class PageWatch(StandInRecords records)
{
    private readonly List<Marker> markers = [];
    private PageMoment lastKnown;
    private long? lastShown;

    /// <summary>The player the page shows now; off the main thread the last answer of it.</summary>
    public long? Now() => Moment().Shown;

    /// <summary>Who the page shows now and, while it shows nobody, the player it showed last if
    /// that account is still saved on the device (the install's UUID is still that player's).</summary>
    public PageMoment Moment()
    {
        if (Engine.Hosting.GameHost.Current is not { IsMainThread: true }) return lastKnown;
        var shown = Compute();
        if (shown is not null) lastShown = shown;
        long? last = shown is null && lastShown is { } earlier && SavedOnDevice().Contains(earlier.ToString(CultureInfo.InvariantCulture)) ? earlier : null;
        lastKnown = new PageMoment(shown, last);
        return lastKnown;
    }

    /// <summary>The walk is about to switch to <paramref name="target"/> on the accounts screen:
    /// the next page load without a token that follows shows that account.</summary>
    public Marker SwitchStarting(FakeWebView view, long target) => Add(new Marker(view, view.LoadedUrls.Count, target, Switch: true));

    /// <summary>The explicit logout went through: the page shows nobody until a player arrives.</summary>
    public void LoggedOut(FakeWebView view) => Add(new Marker(view, view.LoadedUrls.Count, null, Switch: false));

    /// <summary>A switch that did not land leaves no mark.</summary>
    public void Drop(Marker marker) => markers.Remove(marker);

    /// <summary>The user a set-login address hands the page, or null when it is none.</summary>
    public long? PlayerOf(string url)
    {
        var prefix = URLSettings.instance?.setAccessTokenURL;
        if (string.IsNullOrEmpty(prefix) || !url.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var token = url[prefix.Length..];
        var end = token.IndexOf('/', StringComparison.Ordinal);
        if (end >= 0) token = token[..end];
        return token.Length == 0 ? null : records.OwnerOfSecret(token);
    }

    public static bool IsSetLogin(string url) =>
        URLSettings.instance?.setAccessTokenURL is { Length: > 0 } prefix && url.StartsWith(prefix, StringComparison.Ordinal);

    /// <summary>The saved accounts on the device, as its stored record has them.</summary>
    public static IReadOnlyList<string> SavedOnDevice() =>
        PersistentStorage.Load<Accounts>(Accounts.accountsFileName)?.accountsData
            .Select(a => a?.id_user).OfType<string>().Where(id => id.Length > 0).ToArray() ?? [];

    private long? Compute()
    {
        if (ScreenManager.gameScreen?.webViewObject is not FakeWebView view || view.IsDisposed) return null;
        var loads = view.LoadedUrls;
        // Positions: 2i+1 for the load at index i, 2n for a mark made when n loads had been made,
        // so a mark comes after every load before it and before every load after it.
        var position = -1;
        long? shown = null;
        for (var i = loads.Count - 1; i >= 0; i--)
        {
            if (!IsSetLogin(loads[i])) continue;
            position = 2 * i + 1;
            shown = PlayerOf(loads[i]);
            break;
        }
        foreach (var marker in markers.Where(m => ReferenceEquals(m.View, view)))
        {
            var at = -1;
            if (!marker.Switch) at = 2 * marker.From;
            else
            {
                for (var i = marker.From; i < loads.Count; i++)
                {
                    if (IsSetLogin(loads[i])) continue;
                    at = 2 * i + 1;
                    break;
                }
            }
            if (at <= position) continue;
            position = at;
            shown = marker.Player;
        }
        if (shown is not { } player) return null;
        return SavedOnDevice().Contains(player.ToString(CultureInfo.InvariantCulture)) ? player : null;
    }

    private Marker Add(Marker marker)
    {
        markers.Add(marker);
        return marker;
    }

    internal sealed record Marker(FakeWebView View, int From, long? Player, bool Switch);

    internal readonly record struct PageMoment(long? Shown, long? LastSaved);
}
