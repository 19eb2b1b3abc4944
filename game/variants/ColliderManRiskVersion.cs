using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A man under the risk-and-reward rules: whether he lies tired in his crowd's trail, and whom to tell when he is back.</summary>
public sealed class ColliderManRiskVersion
{
    public const string FallClip = "Fall_Forward";

    /// <summary>The return callback of the crowd he fell from; none while he stands.</summary>
    public Action? callbackEndRun;

    public readonly ColliderMan colliderMan;
    public readonly AnimationController? animation;

    /// <summary>He has fallen and has not yet come back or been taken; his crowd's run handler is told when this changes.</summary>
    public bool isTiredMan
    {
        get => _isTiredMan;
        set
        {
            if (_isTiredMan == value) return;
            _isTiredMan = value;
            var anim = colliderMan.animation ?? animation;
            if (anim != null) anim.NoteChange();
            else CrowdEvent.NoteSharedChange();
        }
    }

    private bool _isTiredMan;

    public ColliderManRiskVersion(ColliderMan colliderMan, AnimationController? animation)
    {
        this.colliderMan = colliderMan;
        this.animation = animation;
    }

    public bool TiredMan => isTiredMan;

    /// <summary>He drops out of his ring where he stands, free for any crowd, and falls forward.</summary>
    public void SetManTired(Action callbackReturnMan)
    {
        if (!colliderMan.IsAlive()) return;
        colliderMan.transform.SetParent(null, worldPositionStays: true);
        callbackEndRun = callbackReturnMan;
        isTiredMan = true;
        colliderMan.isRun = false;
        colliderMan.IsTakeMan = false;
        colliderMan.gameObject.layer = 0;
        animation?.GetAnimator?.Play(FallClip);
    }

    /// <summary>He is back, or taken: the held callback runs, and he is no longer tired.</summary>
    public void UnsubscripeCallback()
    {
        var callback = callbackEndRun;
        callback?.Invoke();
        isTiredMan = false;
        callbackEndRun = null;
    }

    public void SetNotTiredMan() => isTiredMan = false;

    public void SetIdleAnim() => animation?.GetAnimator?.Play(AnimationController.IdleClip);
}
