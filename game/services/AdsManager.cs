using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Owns the advertisement controllers. Survives scene loads.</summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Set in the scene.</summary>
    public Interstitial? Interstitial;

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
}
