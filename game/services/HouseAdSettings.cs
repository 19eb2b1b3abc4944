namespace Ringleader.Game;

/// <summary>
/// The designers' settings of the house advertisements: how long one takes to load, how long one
/// plays, and how often a load fails (so that the retry path can be seen in play).
/// </summary>
public sealed class HouseAdSettings
{
    /// <summary>The chance, from 0 to 1, that a load fails.</summary>
    public float loadFailChance;

    /// <summary>Seconds a load takes.</summary>
    public float loadSeconds = 1.5f;

    /// <summary>Seconds an interstitial plays before it closes itself.</summary>
    public float interstitialSeconds = 5f;

    /// <summary>Seconds a rewarded advertisement plays; only one watched to its end grants the reward.</summary>
    public float rewardedSeconds = 10f;
}
