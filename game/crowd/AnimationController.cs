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

    // The crowd events whose lists hold his stance and run handlers (null while in several), and
    // in how many: each is told when what its handler reads of him changes.
    private Watch _ready, _run;

    private struct Watch
    {
        public CrowdEvent? Event;
        public int Count;

        public void Add(CrowdEvent e) => Event = Count++ == 0 ? e : null;   // in two lists at once (or twice in one), every list is told of every change

        public void Drop()
        {
            if (--Count > 0) return;
            Count = 0;
            Event = null;
        }

        public readonly void Tell(long ticket)
        {
            if (Count == 0) return;
            if (Event != null) Event.NoteChange(ticket);
            else CrowdEvent.NoteSharedChange();
        }
    }

    /// <summary>His handler was added to <paramref name="stance"/> (its ticket in <see cref="CrowdHandlerSet.Ready"/>), which is then told when what it reads of him changes.</summary>
    internal void WatchedBy(CrowdEvent stance) => _ready.Add(stance);

    /// <summary>His handler was taken out of a stance event's list.</summary>
    internal void UnwatchedBy() => _ready.Drop();

    /// <summary>His run handler was added to <paramref name="run"/> (its ticket in <see cref="CrowdHandlerSet.Run"/>), which is then told when what it reads of him changes.</summary>
    internal void RunWatchedBy(CrowdEvent run) => _run.Add(run);

    /// <summary>His run handler was taken out of a run event's list.</summary>
    internal void RunUnwatchedBy() => _run.Drop();

    /// <summary>What his stance or run handler reads (his clip, whether he runs to his seat, whether he lies tired) changed.</summary>
    internal void NoteChange()
    {
        if (_ready.Count == 0 && _run.Count == 0) return;
        var h = CrowdHandlers;
        _ready.Tell(h.Ready);
        _run.Tell(h.Run);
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
