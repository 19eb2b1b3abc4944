using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The rewarded advertisement that revives the player after a lost level. It loads ahead of
/// time, retries a failed load with a growing delay and reports every step; only a reward
/// granted while <see cref="revival"/> is set revives the player.
/// </summary>
public sealed class Rewarded : Component
{
    /// <summary>The advertising service's unit identifier for rewarded advertisements (a build setting).</summary>
    public string rewardedAdUnitId = AdsBuildSettings.RewardedAdUnitId;

    /// <summary>Failed loads since the last successful one.</summary>
    public int retryAttempt;

    /// <summary>True while an advertisement has been asked for to revive the player.</summary>
    public bool revival;

    /// <summary>The placement of the last request, repeated in every report about it.</summary>
    public string placement = "";

    private bool _subscribed;

    public void InitializeRewardedAds()
    {
        if (!_subscribed)
        {
            AdsSdk.OnRewardedAdLoadedEvent += OnRewardedAdLoadedEvent;
            AdsSdk.OnRewardedAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
            AdsSdk.OnRewardedAdDisplayedEvent += OnRewardedAdDisplayedEvent;
            AdsSdk.OnRewardedAdFailedToDisplayEvent += OnRewardedAdFailedToDisplayEvent;
            AdsSdk.OnRewardedAdClickedEvent += OnRewardedAdClickedEvent;
            AdsSdk.OnRewardedAdHiddenEvent += OnRewardedAdHiddenEvent;
            AdsSdk.OnRewardedAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
            _subscribed = true;
        }
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        AdsSdk.OnRewardedAdLoadedEvent -= OnRewardedAdLoadedEvent;
        AdsSdk.OnRewardedAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        AdsSdk.OnRewardedAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        AdsSdk.OnRewardedAdFailedToDisplayEvent -= OnRewardedAdFailedToDisplayEvent;
        AdsSdk.OnRewardedAdClickedEvent -= OnRewardedAdClickedEvent;
        AdsSdk.OnRewardedAdHiddenEvent -= OnRewardedAdHiddenEvent;
        AdsSdk.OnRewardedAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        _subscribed = false;
    }

    public void LoadRewardedAd() => AdsSdk.LoadRewardedAd(rewardedAdUnitId);

    public void Show(string place)
    {
        placement = place;
        var reporter = AnalyticManager.instance;
        if (AdsSdk.IsRewardedAdReady(rewardedAdUnitId))
        {
            reporter?.Ads("rewarded", placement, "success", AnalyticManager.EventName.video_ads_available);
            AdsSdk.ShowRewardedAd(rewardedAdUnitId);
        }
        else
        {
            reporter?.Ads("rewarded", placement, "not_available", AnalyticManager.EventName.video_ads_available);
        }
    }

    private void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(nameof(LoadRewardedAd), Interstitial.RetryDelay(retryAttempt));
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) =>
        AnalyticManager.instance?.Ads("rewarded", placement, "success", AnalyticManager.EventName.video_ads_started);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        AnalyticManager.instance?.Ads("rewarded", placement, "cancel", AnalyticManager.EventName.video_ads_started);
        LoadRewardedAd();
    }

    private void OnRewardedAdClickedEvent(string adUnitId) { }

    private void OnRewardedAdHiddenEvent(string adUnitId) => LoadRewardedAd();

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Log.Write("REW HIDDEN");
        AnalyticManager.instance?.Ads("rewarded", placement, "watched", AnalyticManager.EventName.video_ads_watch);
        if (revival)
        {
            GameManager.RestartLevel();
            revival = false;
        }
    }
}
