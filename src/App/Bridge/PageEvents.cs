using App.Ads;
using App.Analytics;
using App.LoginFlows;
using App.LoginScreens;
using App.Purchases;
using App.Review;
using App.Tracking;

namespace App.Bridge;

/// <summary>
/// Every event the game page may post and its handler, in the order the start-up registers them.
/// A new event is one row here; the start-up registers it and the start-up test checks it.
/// </summary>
public static class PageEvents
{
    public static IReadOnlyList<PageEvent> all { get; } =
    [
        new(IapJSEvent.buyProductEvent, IapJSEvent.OnBuyProduct, PageEventStart.AfterPurchases),
        new(LogoutJSEvent.logoutEvent, LogoutJSEvent.Logout),
        new(LogoutJSEvent.disconnectEvent, LogoutJSEvent.Disconnect),
        new(AttJSEvent.showAttEvent, AttJSEvent.ShowAtt),
        new(AdsJSEvent.playInterstitialEvent, AdsJSEvent.PlayInterstitial),
        new(AdsJSEvent.playRewardedEvent, AdsJSEvent.PlayRewardedAd),
        new(AnalyticsJSEvent.analyticsEvent, AnalyticsJSEvent.SendEvent),
        new(InAppReviewJSEvent.inAppReviewEvent, InAppReviewJSEvent.ShowReview),
        new(PageSwitches.setMusicEvent, PageSwitches.SetMusic),
        new(PageSwitches.setNotificationsEvent, PageSwitches.SetNotifications),
        new(PageSwitches.setLanguageEvent, PageSwitches.SetLanguage),
        new(LoginScreen.loginEvent, LoginScreen.OpenFromPage),
        new(ConnectAccountScreen.connectAccountEvent, ConnectAccountScreen.OpenFromPage),
    ];

    /// <summary>Registers with the page bridge every row that starts at <paramref name="start"/>.</summary>
    public static void Register(PageEventStart start)
    {
        foreach (var row in all)
            if (row.start == start) JSRouter.instance.RegisterJSEvent(row.name, row.handler);
    }

    /// <summary>Registers the named rows, in the table's order. A name with no row is a
    /// programming error.</summary>
    public static void Register(params string[] names)
    {
        foreach (var name in names)
            if (!all.Any(row => row.name == name)) throw new ArgumentException("No page event is named " + name, nameof(names));
        foreach (var row in all)
            if (names.Contains(row.name)) JSRouter.instance.RegisterJSEvent(row.name, row.handler);
    }
}
