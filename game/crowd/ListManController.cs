using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The members of one ring, in seat order, all children of the ring's anchor.</summary>
public sealed class ListManController
{
    public readonly List<ColliderMan> Men = new();
    public readonly Transform parent;

    public ListManController(Transform anchor) => parent = anchor;
}
