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
        Men.Insert(seat, man);
        crowd?.MembersChanged();
        man.transform.SetParent(parent, worldPositionStays: true);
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
        return true;
    }
}
