using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>
/// A volume that takes part in contacts. Shapes derive from it. A collider registers with its
/// world's physics when it is enabled on an active object and leaves when it is disabled,
/// deactivated or destroyed. It belongs to the nearest enabled <see cref="Rigidbody"/> on its own
/// object or an ancestor; a collider with none is static (the map's walls, buildings and zones).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// A trigger reports contacts and pushes nothing. May change at any time: a fallen man's volume
    /// turns solid and turns back into a trigger when he gets up; the next physics step uses the new value.
    /// </summary>
    public bool isTrigger;

    /// <summary>
    /// The group this volume belongs to, or null. Two volumes of one group (while the group lives,
    /// when it is a component) are not told of their contact, nor is a <see cref="contactQuiet"/>
    /// volume of a group told of another volume of any group, nor that one of it: neither object
    /// hears of such a pair (unless a body on another object would, which hears as before). The
    /// pair still counts as touching, so that when either changes while they touch no enter
    /// follows. Both may change at any time, from a handler too: each pair is judged just before
    /// it would be told.
    /// </summary>
    public object? contactGroup;

    /// <summary>This volume, while it has a group, is told nothing of volumes that have one either.</summary>
    public bool contactQuiet;

    /// <summary>
    /// The component of this volume's object that answers for it, when the game names one, so that
    /// a handler told of this volume finds it without going over the object's components. The
    /// physics does not read it.
    /// </summary>
    public Component? owner;

    internal int Slot = -1;           // index in the physics world's collider table while registered
    internal int RegistrationId;      // unique per registration: a re-enabled collider enters afresh

    /// <summary>The nearest enabled rigid body on this object or an ancestor, or null for a static volume.</summary>
    public Rigidbody? attachedRigidbody => FindBody();

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject.World).Register(this);

    protected internal override void OnDisable()
    {
        if (Slot >= 0) PhysicsWorld.Of(gameObject.World).Unregister(this);
    }

    /// <summary>Writes this volume's world-space extent, from the transform's current pose and lossy scale.</summary>
    internal abstract void ComputeWorldShape(out WorldShape shape);

    /// <summary>Takes part in contacts: enabled, on an active object, neither destroyed nor about to be.</summary>
    internal bool TakesPart => isActiveAndEnabled && !gameObject.DestroyPending;

    private Rigidbody? _body;      // the last body found

    /// <summary>The body <see cref="FindBody"/> found last, unchecked: for cache hints only.</summary>
    internal Rigidbody? LastBody => _body;

    /// <summary>The components of this volume's object that hear of contacts, as the physics last listed them.</summary>
    internal Hearers? ObjectHearers;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Rigidbody? FindBody()
    {
        // A body on this very object is the nearest there can be while it stays enabled.
        var cached = _body;
        if (cached != null && cached.enabled && !cached.IsDestroyed && ReferenceEquals(cached.gameObject, gameObject)) return cached;
        return LookForBody();
    }

    private Rigidbody? LookForBody() => _body = Rigidbody.NearestFrom(transform);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static float MaxAbs(float a, float b, float c) => MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));
}
