namespace Ringleader.Game;

/// <summary>
/// Our advertising service as the game sees it: which advertisements are loaded and can be
/// shown. On the desktop nothing is loaded until an advertisement source is configured.
/// </summary>
public static class AdsSdk
{
    private static readonly HashSet<string> ReadyInterstitials = new(StringComparer.Ordinal);

    static AdsSdk() => GameStatics.OnProgramStart(ReadyInterstitials.Clear);

    public static bool IsInterstitialReady(string adUnitId) => ReadyInterstitials.Contains(adUnitId);

    /// <summary>Shows a loaded interstitial; it is used up.</summary>
    public static void ShowInterstitial(string adUnitId) => ReadyInterstitials.Remove(adUnitId);

    /// <summary>An interstitial has finished loading.</summary>
    internal static void MarkInterstitialLoaded(string adUnitId) => ReadyInterstitials.Add(adUnitId);
}
