using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A man's animation switch: plays his clips and swaps his animated figure for a pooled falling
/// body when he goes down, and back when he gets up.
/// </summary>
public sealed class AnimationController : Component
{
    public const string RunClip = "Running";
    public const string IdleClip = "Idle";
    public const string WalkClip = "walking";
    public const string DefenceClip = "Defence";

    /// <summary>Plays the man's clips; may be absent. Set in the template.</summary>
    public AnimationPlayer? animator
    {
        get => _animator;
        set
        {
            if (ReferenceEquals(value, _animator)) return;
            if (_animator != null) _animator.clipChanged = null;
            _animator = value;
            if (value != null) value.clipChanged = _noteChange ??= NoteChange;
            NoteChange();
        }
    }

    private AnimationPlayer? _animator;
    private Action? _noteChange;

    // The crowd's stance event whose list holds his handler (null while in several), and in how many.
    private CrowdEvent? _watcher;
    private int _watchers;

    /// <summary>His handler was added to <paramref name="stance"/> (its ticket in <see cref="CrowdHandlerSet.Ready"/>), which is then told when what it reads of him changes.</summary>
    internal void WatchedBy(CrowdEvent stance)
    {
        // In two lists at once (or twice in one), every list is told of every change.
        _watcher = _watchers++ == 0 ? stance : null;
    }

    /// <summary>His handler was taken out of a stance event's list.</summary>
    internal void UnwatchedBy()
    {
        if (--_watchers > 0) return;
        _watchers = 0;
        _watcher = null;
    }

    /// <summary>What his stance handler reads (his clip, whether he runs to his seat) changed.</summary>
    internal void NoteChange()
    {
        if (_watchers == 0) return;
        if (_watcher != null) _watcher.NoteChange(CrowdHandlers.Ready);
        else CrowdEvent.NoteSharedChange();
    }

    /// <summary>The man's animated figure, a child of the man. Set in the template.</summary>
    public SceneObject? animMan;

    private CrowdHandlerSet? _crowdHandlers;

    /// <summary>His handlers for his crowd's animation events, made once, and the tickets of their latest subscription.</summary>
    internal CrowdHandlerSet CrowdHandlers => _crowdHandlers ??= new CrowdHandlerSet(this);

    internal sealed class CrowdHandlerSet(AnimationController anim)
    {
        public readonly Action RunAnim = anim.SetRunAnim;
        public readonly Action IdleAnim = anim.SetIdleAnim;
        public readonly Action ReadyAnim = anim.SetReadyAnim;
        public long Run, Idle, Ready;
    }

    public RagdollAddForce? ragdollMan;
    public ColliderMan? colliderMan;

    public AnimationPlayer? GetAnimator => animator;

    protected override void Awake()
    {
        colliderMan = GetComponent<ColliderMan>();
        // Made with the man, so that taking him into a crowd in play builds nothing.
        _crowdHandlers ??= new CrowdHandlerSet(this);
    }

    public void SetRunAnim()
    {
        // Already running: nothing would change (a crowd tells every man every frame).
        if (animator == null || animator.IsPlaying(RunClip)) return;
        if (PlayerData.Instance?.gameVersion == PlayerDataEnum.RiskAndRewardVersion
            && colliderMan?.colliderManRiskVersion is { TiredMan: true }) return;
        animator.Play(RunClip);
    }

    public void SetIdleAnim() => PlayUnlessRunning(IdleClip);

    public void SetWalkAnim() => PlayUnlessRunning(WalkClip);

    /// <summary>The stance of a standing crowd.</summary>
    public void SetReadyAnim() => PlayUnlessRunning(DefenceClip);

    private void PlayUnlessRunning(string clip)
    {
        if (animator == null || animator.IsPlaying(clip) || (colliderMan != null && colliderMan.isRun)) return;
        animator.Play(clip);
    }

    public void SetActiveAnimator(bool value)
    {
        if (animator != null) animator.enabled = value;
    }

    /// <summary>The man goes down: a falling body takes the place of his figure.</summary>
    public void EnableAnimator()
    {
        ragdollMan = RagdollPool.Spawn(transform.position);
        ragdollMan?.EnableAnimator();
        animMan?.SetActive(false);
    }

    /// <summary>The man comes back up where his falling body came to rest.</summary>
    public void DestroyRagdoll()
    {
        if (ragdollMan != null)
        {
            transform.position = transform.position + ragdollMan.GetOffsetPosition;
            transform.rotation = Quaternion.Identity;
            RagdollPool.Destory(ragdollMan);
            ragdollMan = null;
        }
        if (animMan != null)
        {
            animMan.transform.localPosition = Vector3.Zero;
            animMan.SetActive(true);
        }
    }
}
