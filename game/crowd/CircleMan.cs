using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// One ring of a crowd: its members spread evenly at a radius that grows with their number.
/// Seats are points in the anchor's local space; seat i lies at angle i × 2π / n from +x towards +z.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class CircleMan
{
    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;

    public readonly ListManController listManController;
    public readonly Circle circleSize;
    public float radius;

    public CircleMan(Transform anchor, Circle circle) : this(anchor, circle, null)
    {
    }

    /// <param name="seatTable">An empty list made beforehand for the ring's members, or null.</param>
    public CircleMan(Transform anchor, Circle circle, List<ColliderMan>? seatTable)
    {
        listManController = new ListManController(anchor, circle.CountInCircle, seatTable);
        circleSize = circle;
        CalculatePosition();
    }

    public float Radius => radius;

    public Circle Circle => circleSize;

    public int CountMan => listManController.Men.Count;

    /// <summary>The member list itself, not a copy.</summary>
    public List<ColliderMan> Men() => listManController.Men;

    /// <summary>Seats the man unless the ring is full.</summary>
    public bool AddNewMan(ColliderMan man)
    {
        if (listManController.Men.Count >= circleSize.CountInCircle) return false;
        listManController.AddNewMan(man);
        CalculatePosition();
        return true;
    }

    /// <summary>Takes the man out and re-seats the others; false when he is not in this ring.</summary>
    public bool DestroyMan(ColliderMan man)
    {
        if (!listManController.DestroyMan(man)) return false;
        CalculatePosition();
        return true;
    }

    /// <summary>Takes out a member chosen uniformly at random. Only for a ring that holds men.</summary>
    public ColliderMan PullRandomMan()
    {
        var men = listManController.Men;
        int index = Runtime.Random.Range(0, men.Count);
        var man = men[index];
        men.RemoveAt(index);
        listManController.crowd?.MembersChanged();
        man.seatRing = null;
        man.seat = -1;
        man.LeaveRings();
        CalculatePosition();
        return man;
    }

    /// <summary>Deactivates every member and empties the ring.</summary>
    public void RemoveOldCircle()
    {
        foreach (var man in listManController.Men)
        {
            man.seatRing = null;
            man.seat = -1;
            man.LeaveRings();
            if (man.IsAlive()) man.gameObject.SetActive(false);
        }
        listManController.Men.Clear();
        listManController.crowd?.MembersChanged();
    }

    /// <summary>Recomputes the radius and sends every member running to his seat.</summary>
    public void CalculatePosition()
    {
        var men = listManController.Men;
        int n = men.Count;
        radius = circleSize.minRadius + circleSize.maxRadius * (float)n / (float)circleSize.CountInCircle;
        radius = Math.Clamp(radius, circleSize.minRadius, circleSize.maxRadius);
        if (n == 0)
        {
            _seatsWaiting = false;
            return;
        }
        // A falling crowd loses its men one by one from the back of each ring, and each loss
        // re-seats all the men left: they are sent to their seats as each comes to fall instead.
        if (listManController.crowd is { SeatsWait: true })
        {
            _seatsWaiting = true;
            return;
        }
        // A crowd sweeping a field takes dozens of men into one ring in a frame's contacts, and
        // each join re-seats the whole ring: the seats wait until the contacts are told, or until
        // anything but a join might look at the men (see WaitingSeats).
        if (WaitingSeats.MayWait)
        {
            if (!_seatsWaiting) WaitingSeats.Add(this);
            _seatsWaiting = true;
            return;
        }
        _seatsWaiting = false;
        float step = TwoPi / n;
        for (int i = 0; i < n; i++) Seat(men[i], i, step);
    }

    // Set while the members have not yet been sent to the seats of the ring as it is now.
    private bool _seatsWaiting;

    private void Seat(ColliderMan man, int index, float step)
    {
        man.seatRing = this;
        man.seat = index;
        man.SetTarget(GetPosition(step * index));
    }

    /// <summary>Sends the member at <paramref name="index"/> to his seat of the ring as it is now, if the seats are waiting.</summary>
    internal void SeatWaiting(int index)
    {
        if (_seatsWaiting) Seat(listManController.Men[index], index, TwoPi / listManController.Men.Count);
    }

    /// <summary>Sends every member to his seat if the seats are waiting: where they would all be by now.</summary>
    internal void SeatAllWaiting()
    {
        if (_seatsWaiting) CalculatePosition();
    }

    /// <summary>The angle step between seats in radians.</summary>
    public float GetAngle() => TwoPi / listManController.Men.Count;

    /// <summary>The point at <paramref name="angleMan"/> radians on this ring, in the anchor's space.</summary>
    public Vector3 GetPosition(float angleMan) => OnRing(radius, angleMan);

    /// <summary>The point at <paramref name="angle"/> radians on a ring of <paramref name="radius"/>, in its anchor's space.</summary>
    internal static Vector3 OnRing(float radius, float angle) => new(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle));

    /// <summary>Turns the members that are seated to face along the ring's travel.</summary>
    public void ResetRotate(int index)
    {
        var men = listManController.Men;
        if (men.Count == 0) return;
        var anchor = men[0].transform.parent;
        if (anchor == null) return;
        var turn = Along(anchor, index);
        for (int i = 0; i < men.Count; i++) TurnAlong(men[i], turn);
    }

    /// <summary>What turns the men of this ring, the one at list index <paramref name="index"/>, along it: its centre, radius and the aim's offset.</summary>
    internal RingTurn Along(Transform anchor, int index)
    {
        float offset = index % 2 == 0 ? 10f : -10f;
        return new RingTurn(anchor.position, radius, offset, MathF.Cos(offset * Pi / 180f), MathF.Sin(offset * Pi / 180f));
    }

    internal readonly record struct RingTurn(Vector3 Centre, float Radius, float Offset, float CosOffset, float SinOffset);

    /// <summary>Turns one seated man to look at his point on the ring turned on by the offset; touches only his own pose.</summary>
    internal static void TurnAlong(ColliderMan man, in RingTurn turn)
    {
        if (man.isRun || !man.IsAlive()) return;
        var t = man.transform;
        var p = t.position;
        var centre = turn.Centre;
        var o = p - centre;
        float flat = MathF.Sqrt(o.X * o.X + o.Z * o.Z);
        float radius = turn.Radius;
        Vector3 aim;
        // The aim is the man's own point on the ring turned on by the offset. For a man level
        // with the centre that is his direction from the centre turned by the offset, without
        // measuring his angle first; anyone else takes the angle the long way.
        if (o.Y == 0f && flat > 0f)
        {
            float c = o.X / flat, s = o.Z / flat;
            aim = centre + new Vector3(radius * (c * turn.CosOffset - s * turn.SinOffset), 0f, radius * (s * turn.CosOffset + c * turn.SinOffset));
        }
        else
        {
            float phi = SignedAngleBetween(o, MathUtil.Left, MathUtil.Up);
            float angle = (phi + turn.Offset) * Pi / 180f;
            aim = centre + OnRing(radius, angle);
        }
        t.rotation = MathUtil.LookRotation(aim - p, MathUtil.Up);
    }

    /// <summary>
    /// The angle of <paramref name="a"/> measured against <paramref name="b"/> about <paramref name="n"/>,
    /// in degrees from 0 up to but not including 360. Against world left about world up this is
    /// the angle of a from +x towards +z.
    /// </summary>
    public static float SignedAngleBetween(Vector3 a, Vector3 b, Vector3 n)
    {
        float u = MathUtil.Angle(a, b);
        float dot = Vector3.Dot(n, Vector3.Cross(a, b));
        float s = dot < 0f ? -1f : 1f;
        float r = (180f + s * u) % 360f;
        return r;
    }
}

/// <summary>
/// The rings whose men wait to be sent to their seats after joins made while a frame's contacts
/// are told. A join reads of the ring's men only where they stand and who is alive, and so does
/// the rest of what a join sets off (the crowd's labels, size column, arrows and sounds), so the
/// seats of many joins may be given out once: when the contacts have all been told, and before
/// any contact that is not a join takes its turn. The men end the frame as after a re-seating
/// at every join: each at the seat of the ring as it is, running to it.
/// </summary>
internal static class WaitingSeats
{
    private static readonly List<CircleMan> Rings = new(64);
    private static int _joining;
    private static World? _hooked;

    static WaitingSeats() => GameStatics.OnProgramStart(() =>
    {
        Rings.Clear();
        _joining = 0;
        Run = 0;
        Unhook();
    });

    /// <summary>A join made by a contact is under way: its ring's seats may wait.</summary>
    public static bool MayWait => _joining > 0;

    /// <summary>A contact takes a man into a crowd: until <see cref="EndJoin"/> the seats wait.</summary>
    public static void BeginJoin()
    {
        var world = Runtime.World;
        if (!ReferenceEquals(world, _hooked))
        {
            Unhook();
            world.PhysicsStepped += SeatAll;
            world.FrameStarting += SeatAllAtFrame;
            _hooked = world;
        }
        _joining++;
    }

    public static void EndJoin() => _joining--;

    public static void Add(CircleMan ring) => Rings.Add(ring);

    /// <summary>
    /// The run of joins under way: it ends wherever the waiting seats are given out (the end of the
    /// contacts, the start of a frame, a contact that is not a join). Within one, nothing moves a
    /// crowd's men but the joins themselves.
    /// </summary>
    public static long Run { get; private set; }

    /// <summary>Sends the men of every waiting ring to their seats, in the order the rings began to wait, and ends the run of joins.</summary>
    public static void SeatAll()
    {
        Run++;
        if (Rings.Count == 0) return;
        for (int i = 0; i < Rings.Count; i++) Rings[i].SeatAllWaiting();
        Rings.Clear();
    }

    private static void SeatAllAtFrame(float frameTime) => SeatAll();

    private static void Unhook()
    {
        if (_hooked == null) return;
        _hooked.PhysicsStepped -= SeatAll;
        _hooked.FrameStarting -= SeatAllAtFrame;
        _hooked = null;
    }
}
