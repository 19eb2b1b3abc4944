using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The banner at the bottom centre of the screen, shown once the service has started, for the whole run.</summary>
public sealed class Banner : Component
{
    /// <summary>The advertising service's unit identifier for the banner (a build setting).</summary>
    public string bannerAdUnitId = AdsBuildSettings.BannerAdUnitId;

    public void InitializeBannerAds()
    {
        AdsSdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        AdsSdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(1f, 1f, 1f, 1f));
    }

    public void Show()
    {
        AnalyticManager.instance?.Ads("banner", "banner", "watched", AnalyticManager.EventName.video_ads_watch);
        AdsSdk.ShowBanner(bannerAdUnitId);
    }

    public void Hide() => AdsSdk.HideBanner(bannerAdUnitId);
}
