/*
 * Plays one interstitial unit with a counter of ready ads and a queue of open requests. Load only
 * queues, AnswerLoad settles the oldest request, Show uses up a ready ad, and Close runs the
 * callback that Show was given. Each outcome goes to the caller's own callback and to the
 * adapter's event.
 */
using Modules.Ads;

namespace App.Tests.Ads;

/// <summary>The interstitial ads of one unit in memory, answered and closed by the test.</summary>
internal sealed class FakeInterstitialAd(string adUnitId, FakeAdAdapter adapter) : IInterstitialAd
{
    private readonly List<(Action<IInterstitialAd>? Loaded, Action<AdError>? Failed)> pending = [];
    private Action<IInterstitialAd>? closing;

    public int Ready { get; set; }

    public int Requests { get; private set; }

    public int Shows { get; private set; }

    public bool isLoaded => Ready > 0;

    public int loadedAdsCount => Ready;

    public string adUnitId { get; } = adUnitId;

    public void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        Requests++;
        pending.Add((loaded, loadFailed));
    }

    public void AnswerLoad(bool success)
    {
        // Requests are answered in the order they were made; with none waiting the index throws,
        // which fails the test.
        var (loaded, failed) = pending[0];
        pending.RemoveAt(0);
        if (success)
        {
            // Raised before the callbacks run, so a handler that checks isLoaded or shows the ad
            // at once finds it ready.
            Ready++;
            loaded?.Invoke(this);
            adapter.RaiseInterstitialLoaded(this);
        }
        else
        {
            var error = new AdError(adUnitId, "No fill");
            failed?.Invoke(error);
            adapter.RaiseInterstitialLoadFailed(error);
        }
    }

    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed)
    {
        Assert.True(Ready > 0, "an interstitial was shown that was not ready");
        Ready--;
        Shows++;
        closing = closed;
        adapter.RaiseInterstitialOpened(this);
        opened?.Invoke(this);
    }

    public void Close()
    {
        var closed = closing;
        // Cleared before the callback runs, so a second Close cannot call it again, though the
        // adapter's event is still raised.
        closing = null;
        closed?.Invoke(this);
        adapter.RaiseInterstitialClosed(this);
    }

    public void DestroyLoadedAds()
    {
        Ready = 0;
        pending.Clear();
    }
}
