using Modules.Ads;

namespace App.Tests.Ads;

/// <summary>The rewarded ads of one unit in memory: requests wait for the test to answer them, and
/// the ad on screen waits for the test's reward and close.</summary>
internal sealed class FakeRewardedAd(string adUnitId, FakeAdAdapter adapter) : IRewardedAd
{
    private readonly List<(Action<IRewardedAd>? Loaded, Action<AdError>? Failed)> pending = [];
    private (Action<IRewardedAd>? Closed, Action<AdReward>? Reward, bool Rewarded, bool WasClosed)? showing;
    private (Action<IRewardedAd>? Closed, Action<AdReward>? Reward)? lastShown;

    public int Ready { get; set; }

    /// <summary>Every <see cref="Load"/> call so far.</summary>
    public int Requests { get; private set; }

    public int Shows { get; private set; }

    public int PendingRequests => pending.Count;

    public bool isLoaded => Ready > 0;

    public int loadedAdsCount => Ready;

    public string adUnitId { get; } = adUnitId;

    public void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        Requests++;
        pending.Add((loaded, loadFailed));
    }

    /// <summary>Answers the oldest request.</summary>
    public void AnswerLoad(bool success)
    {
        var (loaded, failed) = pending[0];
        pending.RemoveAt(0);
        if (success)
        {
            Ready++;
            loaded?.Invoke(this);
            adapter.RaiseRewardedLoaded(this);
        }
        else
        {
            var error = new AdError(adUnitId, "No fill");
            failed?.Invoke(error);
            adapter.RaiseRewardedLoadFailed(error);
        }
    }

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned)
    {
        Assert.True(Ready > 0, "an ad was shown that was not ready");
        Assert.Null(showing);
        Ready--;
        Shows++;
        showing = (closed, rewardEarned, false, false);
        lastShown = (closed, rewardEarned);
        adapter.RaiseRewardedOpened(this);
        opened?.Invoke(this);
    }

    /// <summary>The ad on screen reports its reward; the entry goes once the close came too.</summary>
    public void Reward()
    {
        var entry = showing!.Value;
        showing = entry.WasClosed ? null : entry with { Rewarded = true };
        var reward = new AdReward(adUnitId, "coins", 1);
        entry.Reward?.Invoke(reward);
        adapter.RaiseReward(reward);
    }

    /// <summary>The ad on screen closes; the entry stays while the reward may still come.</summary>
    public void Close()
    {
        var entry = showing!.Value;
        showing = entry.Rewarded ? null : entry with { WasClosed = true };
        entry.Closed?.Invoke(this);
        adapter.RaiseRewardedClosed(this);
    }

    /// <summary>The network reports the reward of the last ad shown once more, as some networks do,
    /// whether or not that ad is still on screen.</summary>
    public void RepeatReward()
    {
        var reward = new AdReward(adUnitId, "coins", 1);
        lastShown?.Reward?.Invoke(reward);
        adapter.RaiseReward(reward);
    }

    /// <summary>The network reports the close of the last ad shown once more.</summary>
    public void RepeatClose()
    {
        lastShown?.Closed?.Invoke(this);
        adapter.RaiseRewardedClosed(this);
    }

    public void DestroyAllAds()
    {
        Ready = 0;
        pending.Clear();
    }
}
