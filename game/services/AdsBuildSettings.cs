namespace Ringleader.Game;

/// <summary>
/// The advertising unit identifiers, read from the environment at build or run time so that no
/// account's identifiers live in the source. Empty when not configured: nothing loads.
/// </summary>
public static class AdsBuildSettings
{
    public static string InterstitialAdUnitId => Environment.GetEnvironmentVariable("RINGLEADER_INTERSTITIAL_AD_UNIT") ?? "";
}
