using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The full-screen advertisement shown when a level is created from the second map load on. It
/// loads ahead of time, retries a failed load with a growing delay and reports every step.
/// </summary>
public sealed class Interstitial : Component
{
    /// <summary>The advertising service's unit identifier for interstitials (a build setting).</summary>
    public string interstitialAdUnitId = AdsBuildSettings.InterstitialAdUnitId;

    /// <summary>Failed loads since the last successful one.</summary>
    public int retryAttempt;

    /// <summary>True once the close of the current interstitial has been reported.</summary>
    public bool sent;

    private bool _subscribed;

    public void InitializeInterstitialAds()
    {
        if (!_subscribed)
        {
            AdsSdk.OnInterstitialLoadedEvent += OnInterstitialLoadedEvent;
            AdsSdk.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailedEvent;
            AdsSdk.OnInterstitialAdFailedToDisplayEvent += OnInterstitialAdFailedToDisplayEvent;
            AdsSdk.OnInterstitialHiddenEvent += OnInterstitialHiddenEvent;
            _subscribed = true;
        }
        LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        AdsSdk.OnInterstitialLoadedEvent -= OnInterstitialLoadedEvent;
        AdsSdk.OnInterstitialLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        AdsSdk.OnInterstitialAdFailedToDisplayEvent -= OnInterstitialAdFailedToDisplayEvent;
        AdsSdk.OnInterstitialHiddenEvent -= OnInterstitialHiddenEvent;
        _subscribed = false;
    }

    public void LoadInterstitial() => AdsSdk.LoadInterstitial(interstitialAdUnitId);

    /// <summary>The delay before the next try after <paramref name="attempt"/> failed loads in a row: 2, 4, 8, ... 64 seconds.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    private void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(nameof(LoadInterstitial), RetryDelay(retryAttempt));
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadInterstitial();

    private void OnInterstitialHiddenEvent(string adUnitId)
    {
        if (!sent)
        {
            AnalyticManager.instance?.Ads("interstitial", "level_start", "watched", AnalyticManager.EventName.video_ads_watch);
            sent = true;
        }
        LoadInterstitial();
    }

    public void Show()
    {
        var reporter = AnalyticManager.instance;
        if (!AdsSdk.IsInterstitialReady(interstitialAdUnitId))
        {
            reporter?.Ads("interstitial", "level_start", "not_available", AnalyticManager.EventName.video_ads_available);
            return;
        }
        reporter?.Ads("interstitial", "level_start", "success", AnalyticManager.EventName.video_ads_available);
        AdsSdk.ShowInterstitial(interstitialAdUnitId);
        reporter?.Ads("interstitial", "level_start", "success", AnalyticManager.EventName.video_ads_started);
        sent = false;
    }
}
