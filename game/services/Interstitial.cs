using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The full-screen advertisement shown when a level is created from the second map load on.</summary>
public sealed class Interstitial : Component
{
    /// <summary>The advertising service's unit identifier for interstitials (a build setting).</summary>
    public string interstitialAdUnitId = AdsBuildSettings.InterstitialAdUnitId;

    public int retryAttempt;
    public bool sent;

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
