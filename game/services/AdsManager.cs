using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Starts the advertising service and owns one controller per format. Survives scene loads.</summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Set in the scene.</summary>
    public Interstitial? Interstitial;

    /// <summary>Set in the scene.</summary>
    public Rewarded? Rewarded;

    /// <summary>Set in the scene.</summary>
    public Banner? Banner;

    /// <summary>The house advertisements' load time, length and failure chance; set in the scene.</summary>
    public HouseAdSettings houseAds = new();

    private bool _subscribed;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Runtime.Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.KeepOnSceneLoad(gameObject);
    }

    protected override void OnEnable()
    {
        // A copy made by a reload goes at the end of the frame; it starts nothing.
        if (instance != this || _subscribed) return;
        Log.Write("init ADS");
        AdsSdk.OnSdkInitializedEvent += OnSdkInitialized;
        _subscribed = true;
        AdsSdk.UseSettings(houseAds);
        AdsSdk.SetSdkKey(AdsBuildSettings.SdkKey);
        AdsSdk.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) AdsSdk.OnSdkInitializedEvent -= OnSdkInitialized;
        _subscribed = false;
    }

    private void OnSdkInitialized(AdsSdkConfiguration configuration) => InitAds();

    public void InitAds()
    {
        Interstitial?.InitializeInterstitialAds();
        Rewarded?.InitializeRewardedAds();
        Banner?.InitializeBannerAds();
        Banner?.Show();
    }
}
