using System.Collections;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// On a posed character's root: after a delay, lets the character go as a ragdoll (its animation
/// player off, its bodies driven by the physics, its volumes solid) and gives one body a push.
/// </summary>
public sealed class AnimationRecorderRagdollHelper : Component
{
    /// <summary>The body that receives the push. Set in the scene.</summary>
    public Rigidbody? _rigidBody;

    /// <summary>The push, as a change of velocity. Set in the scene.</summary>
    public Vector3 _applyingForce;

    /// <summary>Seconds to wait before the ragdoll is let go. Set in the scene.</summary>
    public float _startingDelay;

    /// <summary>A flag for whoever records the fall; the helper does not read it.</summary>
    public bool _recordAnimation;

    /// <summary>True once the ragdoll has been let go.</summary>
    public bool IsReleased { get; private set; }

    protected override void Start() => StartCoroutine(Release());

    private IEnumerator Release()
    {
        yield return new WaitForSeconds(_startingDelay);

        var animator = GetComponent<AnimationPlayer>();
        if (animator != null) animator.enabled = false;

        foreach (var body in gameObject.GetComponentsInChildren<Rigidbody>()) body.isKinematic = false;
        foreach (var box in gameObject.GetComponentsInChildren<BoxCollider>()) box.isTrigger = false;
        foreach (var capsule in gameObject.GetComponentsInChildren<CapsuleCollider>()) capsule.isTrigger = false;
        foreach (var sphere in gameObject.GetComponentsInChildren<SphereCollider>()) sphere.isTrigger = false;

        _rigidBody?.AddForce(_applyingForce, ForceMode.VelocityChange);
        IsReleased = true;
    }
}
