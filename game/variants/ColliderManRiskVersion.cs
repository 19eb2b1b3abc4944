namespace Ringleader.Game;

/// <summary>A man's state under the risk-and-reward rules: tired, and what to do when his run ends.</summary>
public sealed class ColliderManRiskVersion
{
    public readonly ColliderMan colliderMan;
    public readonly AnimationController? animation;

    /// <summary>He has dropped out of his ring onto the trail.</summary>
    public bool isTired;

    /// <summary>Called once when his current run to a seat ends.</summary>
    public Action? onEndRun;

    public ColliderManRiskVersion(ColliderMan colliderMan, AnimationController? animation)
    {
        this.colliderMan = colliderMan;
        this.animation = animation;
    }

    /// <summary>Invokes and clears the pending end-of-run callback.</summary>
    public void InvokeEndRun()
    {
        var callback = onEndRun;
        onEndRun = null;
        callback?.Invoke();
    }
}
