using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The map templates the map spawner takes in turn.</summary>
public static class Maps
{
    /// <summary>A plain square field.</summary>
    public static readonly Template Field = new("Field", () =>
    {
        var map = new SceneObject("Field");
        var ground = new SceneObject("Ground", map.transform);
        ground.transform.localScale = new Vector3(50f, 1f, 50f);
        return map;
    });

    public static Template[] All() => new[] { Field };
}
