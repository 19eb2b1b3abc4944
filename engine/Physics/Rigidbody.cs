using System.Numerics;

namespace Ringleader.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (divided by mass).</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (divided by mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body that owns the colliders on its object and its descendants (down to the next body).
/// A kinematic body moves only with its transform and takes part in contacts. A non-kinematic
/// body is moved by the physics: its velocity is integrated every step, it falls with gravity to
/// the ground at height 0 and rests there with ground friction, and its solid volumes are pushed
/// out of static solid ones. Such a body never turns: the physics never changes its rotation.
///
/// A body with <see cref="freezeRotation"/> off is a solid body: while it is not kinematic it is
/// stepped at a fixed rate, turns, rests on its solid volumes on the ground and on static solid
/// volumes, collides with other such bodies and is held by <see cref="BallJoint"/>s.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>The components of this body's object that hear of contacts, as the physics last listed them.</summary>
    internal Hearers? ObjectHearers;

    /// <summary>Moved by its transform only. A man's body is kinematic while he stands and not once he falls.</summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>World units per second. Integrated only while the body is not kinematic.</summary>
    public Vector3 velocity;

    /// <summary>Kilograms; used by <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/>.</summary>
    public float mass = 1f;

    /// <summary>Air damping per second of the velocity (0: none).</summary>
    public float drag;

    /// <summary>
    /// On (the default), the body never turns and moves as described above; off, it is a solid
    /// body that turns and is held by joints.
    /// </summary>
    public bool freezeRotation = true;

    /// <summary>Radians per second about the world axes, for a solid body (freezeRotation off).</summary>
    public Vector3 angularVelocity;

    /// <summary>Damping per second of a solid body's turning.</summary>
    public float angularDrag = 0.05f;

    /// <summary>A solid body's friction against what it rests on (the larger of the two sides counts).</summary>
    public float friction = 0.6f;

    /// <summary>A solid body's bounce, 0 (none) to 1 (all of its speed back).</summary>
    public float bounciness;

    /// <summary>A solid body that has come to rest and is no longer stepped until something moves it.</summary>
    public bool isSleeping { get; internal set; }

    internal float StillTime;          // seconds the solid body has been nearly still
    internal long SolidStep = -1;      // the physics step that last stepped it as a solid body
    internal Vector3 SolidVelocity, SolidAngularVelocity;   // what the solver last wrote

    internal int Slot = -1;
    internal Vector3 PendingAcceleration;

    /// <summary>The nearest enabled body on <paramref name="from"/>'s object or an ancestor: the one a volume or a joint there belongs to.</summary>
    internal static Rigidbody? NearestFrom(Transform from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.enabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>True when the body rested on the ground at the end of the last physics step.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>
    /// Changes the body's motion. Instant modes change <see cref="velocity"/> at once; the others
    /// act over the next physics step. A kinematic body ignores forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float invMass = mass > 0f ? 1f / mass : 1f;
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Impulse: velocity += force * invMass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            default: PendingAcceleration += force * invMass; break;
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject.World).Register(this);

    protected internal override void OnDisable()
    {
        if (Slot >= 0) PhysicsWorld.Of(gameObject.World).Unregister(this);
    }
}
