using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A ring's seats: the members of one ring in seat order; every member is a child of the ring's anchor.</summary>
public sealed class ListManController
{
    /// <summary>The members; a member's index is his seat number.</summary>
    public readonly List<ColliderMan> Men;

    /// <summary>The ring anchor.</summary>
    public readonly Transform parent;

    /// <summary>The crowd whose ring this is, told of every change of the members; null for a ring of no crowd.</summary>
    internal CircleController? crowd;

    /// <param name="seats">The men the ring seats when full: room for them (up to a thousand or so) is made at once.</param>
    private const int MaxRoom = 1024;

    /// <param name="table">An empty list made beforehand for the members (a crowd makes its rings' lists as it starts); one is made when absent.</param>
    public ListManController(Transform anchor, int seats = 0, List<ColliderMan>? table = null)
    {
        parent = anchor;
        int room = Math.Clamp(seats, 0, MaxRoom);
        Men = table ?? new List<ColliderMan>(room);
        anchor.ReserveChildren(room);
    }

    /// <summary>The room a ring of <paramref name="seats"/> seats makes for its members.</summary>
    public static int RoomFor(int seats) => Math.Clamp(seats, 0, MaxRoom);

    /// <summary>Seats a newcomer before the member nearest to him (the lowest seat among equals).</summary>
    public void AddNewMan(ColliderMan man)
    {
        float best = float.PositiveInfinity;
        int seat = 0;
        var at = man.transform.position;
        bool kept = KeepWhereTheyStand();
        if (kept)
        {
            var stand = _standing;
            int n = Men.Count;
            for (int i = 0; i < n; i++)
            {
                float d = System.Numerics.Vector3.DistanceSquared(stand[i], at);
                if (d < best)
                {
                    best = d;
                    seat = i;
                }
            }
        }
        else
        {
            for (int i = 0; i < Men.Count; i++)
            {
                var m = Men[i];
                if (!m.IsAlive()) continue;
                float d = System.Numerics.Vector3.DistanceSquared(m.transform.position, at);
                if (d < best)
                {
                    best = d;
                    seat = i;
                }
            }
        }
        Men.Insert(seat, man);
        crowd?.MembersChanged();
        man.EnterRings();
        man.transform.SetParent(parent, worldPositionStays: true);
        if (kept) Stand(seat, man);
    }

    // Where the members stand, as read in the current run of joins (see WaitingSeats): while a
    // frame's contacts take men in, nobody moves the members, so a crowd taking dozens of men
    // into one ring reads each member's place once instead of at every join. A member who is
    // gone has no place (infinitely far); the places follow the members' order. The crowd keeps
    // one table of places for the ring that took a man last (its joins go to one ring at a time).
    private System.Numerics.Vector3[] _standing = Array.Empty<System.Numerics.Vector3>();
    private int _standingCount = -1;
    private long _standingRun = -1;

    private static readonly System.Numerics.Vector3 Nowhere = new(float.PositiveInfinity);

    /// <summary>Whether the members' places are kept for this join: read now if they were not read in this run of joins.</summary>
    private bool KeepWhereTheyStand()
    {
        if (!WaitingSeats.MayWait || crowd == null) return false;
        int n = Men.Count;
        if (ReferenceEquals(crowd.placesOf, this) && _standingRun == WaitingSeats.Run && _standingCount == n) return true;
        var places = crowd.Places(n + 1);
        for (int i = 0; i < n; i++)
        {
            var m = Men[i];
            places[i] = m.IsAlive() ? m.transform.position : Nowhere;
        }
        _standing = places;
        crowd.placesOf = this;
        _standingRun = WaitingSeats.Run;
        _standingCount = n;
        return true;
    }

    private void Stand(int seat, ColliderMan man)
    {
        int n = _standingCount;
        var places = crowd!.Places(n + 1);
        if (!ReferenceEquals(places, _standing)) Array.Copy(_standing, places, n);
        _standing = places;
        Array.Copy(places, seat, places, seat + 1, n - seat);
        places[seat] = man.IsAlive() ? man.transform.position : Nowhere;
        _standingCount = n + 1;
    }

    /// <summary>Takes the man out of the list; his transform keeps its parent. False when he is not in it.</summary>
    public bool DestroyMan(ColliderMan man)
    {
        // His seat, when it is still his, spares the search.
        int seat = man.seat;
        if ((uint)seat < (uint)Men.Count && ReferenceEquals(Men[seat], man)) Men.RemoveAt(seat);
        else if (!Men.Remove(man)) return false;
        crowd?.MembersChanged();
        man.seatRing = null;
        man.seat = -1;
        man.LeaveRings();
        return true;
    }
}
