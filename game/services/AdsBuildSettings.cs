namespace Ringleader.Game;

/// <summary>
/// The advertising account's key and ad unit identifiers, read from the environment so that no
/// account's values live in the source or the build. Empty when not configured: without the key
/// the advertising service never starts, and a format whose unit is empty never loads.
/// </summary>
public static class AdsBuildSettings
{
    public const string SdkKeyVariable = "RINGLEADER_ADS_SDK_KEY";
    public const string InterstitialVariable = "RINGLEADER_INTERSTITIAL_AD_UNIT";
    public const string RewardedVariable = "RINGLEADER_REWARDED_AD_UNIT";
    public const string BannerVariable = "RINGLEADER_BANNER_AD_UNIT";

    private static string? _sdkKey, _interstitial, _rewarded, _banner;

    static AdsBuildSettings() => GameStatics.OnProgramStart(() => _sdkKey = _interstitial = _rewarded = _banner = null);

    public static string SdkKey => _sdkKey ?? Read(SdkKeyVariable);
    public static string InterstitialAdUnitId => _interstitial ?? Read(InterstitialVariable);
    public static string RewardedAdUnitId => _rewarded ?? Read(RewardedVariable);
    public static string BannerAdUnitId => _banner ?? Read(BannerVariable);

    /// <summary>Sets the values for this run instead of the environment's (tests, soak runs); null keeps a value as the environment has it.</summary>
    public static void Use(string? sdkKey = null, string? interstitial = null, string? rewarded = null, string? banner = null)
    {
        _sdkKey = sdkKey ?? _sdkKey;
        _interstitial = interstitial ?? _interstitial;
        _rewarded = rewarded ?? _rewarded;
        _banner = banner ?? _banner;
    }

    private static string Read(string variable) => (Environment.GetEnvironmentVariable(variable) ?? "").Trim();
}
