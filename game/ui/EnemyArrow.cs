using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The arrows overlay of the gameplay panel: one arrow per bot crowd.</summary>
public sealed class EnemyArrow : Component
{
    public readonly List<Arrow> arrows = new();

    /// <summary>Adds an arrow that points at <paramref name="target"/> in <paramref name="color"/>.</summary>
    public Arrow AddArrow(Transform target, Color color)
    {
        var obj = new SceneObject("Arrow", transform);
        var arrow = obj.AddComponent<Arrow>();
        arrow.target = target;
        arrow.color = color;
        arrows.Add(arrow);
        return arrow;
    }
}
