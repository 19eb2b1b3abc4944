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
/// out of static solid ones. There is no turning: the physics never changes a body's rotation.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Moved by its transform only. A man's body is kinematic while he stands and not once he falls.</summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>World units per second. Integrated only while the body is not kinematic.</summary>
    public Vector3 velocity;

    /// <summary>Kilograms; used by <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/>.</summary>
    public float mass = 1f;

    /// <summary>Air damping per second of the velocity (0: none).</summary>
    public float drag;

    internal int Slot = -1;
    internal Vector3 PendingAcceleration;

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
