using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// Holds a point of its body (the nearest enabled <see cref="Rigidbody"/> on its object or an
/// ancestor) to the same point of <see cref="connectedBody"/> (or to where it is in the world when
/// there is none), and limits how far the body may turn against it: its twist <see cref="axis"/>
/// may swing up to <see cref="swingLimit"/> degrees away from where it lay against the connected
/// body when the joint first took hold, and twist about itself up to <see cref="twistLimit"/>
/// degrees either way. A neck, a shoulder or a hip of a jointed figure. Only bodies that turn
/// (<see cref="Rigidbody.freezeRotation"/> off) are moved by it; a kinematic or frozen partner
/// holds still.
/// </summary>
public sealed class BallJoint : Component
{
    /// <summary>The other body, or null for a joint to the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's point, in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The twist axis, in this object's local space (a limb's length, from the joint outwards).</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>How far the twist axis may swing from its resting direction, in degrees (0 to 180).</summary>
    public float swingLimit = 45f;

    /// <summary>How far the body may twist about its axis either way, in degrees (0 to 180).</summary>
    public float twistLimit = 30f;

    /// <summary>How quickly the difference in the two sides' turning speeds dies away, per second (0: a free joint).</summary>
    public float damping = 2f;

    // The rest relation, taken when the joint first takes hold, in each side's frame (from its
    // transform's origin, world units): the anchor, the twist axis and a normal to it.
    internal bool Captured;
    internal Rigidbody? CapturedBody, CapturedPartner;
    internal Vector3 OwnAnchor, OwnAxis, OwnNormal;
    internal Vector3 OtherAnchor, OtherAxis, OtherNormal;

    internal Rigidbody? FindBody() => Rigidbody.NearestFrom(transform);

    protected internal override void OnEnable()
    {
        Captured = false;
        PhysicsWorld.Of(gameObject.World).Register(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(gameObject.World).Unregister(this);
}
