using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>One ring of a crowd: its seats and its current radius.</summary>
public sealed class CircleMan
{
    public readonly ListManController listManController;
    public readonly Circle circleSize;
    public float radius;

    public CircleMan(Transform anchor, Circle circle)
    {
        listManController = new ListManController(anchor);
        circleSize = circle;
        radius = circle.minRadius;
    }

    public float Radius => radius;

    public Circle Circle => circleSize;

    public int CountMan => listManController.Men.Count;

    public List<ColliderMan> Men() => listManController.Men;
}
