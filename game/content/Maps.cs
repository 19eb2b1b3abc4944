using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The map templates the map spawner takes in turn. A map's arena carries the navigation-mesh
/// rebuild and a "ground" renderer: a square of 10 by 10 units in its x-z plane at scale 1, so
/// an arena scaled by 10 is a field of 100 by 100. Obstacles are "box" renderers (a unit cube
/// scaled by the transform) with a solid box volume, beside the arena rather than under it.
/// </summary>
public static class Maps
{
    public static readonly Material Grass = new("Grass", new Color(0.45f, 0.74f, 0.36f));
    public static readonly Material Crate = new("Crate", new Color(0.86f, 0.62f, 0.36f));
    public static readonly Material Stone = new("Stone", new Color(0.70f, 0.72f, 0.76f));

    /// <summary>A square field with a few crates and low walls to steer around.</summary>
    public static readonly Template Field = new("Field", () =>
    {
        var map = new SceneObject("Field");
        var arena = new SceneObject("Arena", map.transform);
        arena.transform.localScale = new Vector3(10f, 1f, 10f);
        var ground = arena.AddComponent<MeshRenderer>();
        ground.mesh = "ground";
        ground.material = Grass;
        arena.AddComponent<NavMeshSurface>().agentRadius = 0.5f;
        arena.AddComponent<RebakeNavMesh>();
        arena.AddComponent<EnableFog>().fog = false;

        Obstacle(map, "Crate", Crate, new Vector3(-18f, 0, 14f), new Vector3(3f, 2f, 3f), 15f);
        Obstacle(map, "Crate", Crate, new Vector3(21f, 0, -12f), new Vector3(3f, 2f, 3f), -20f);
        Obstacle(map, "Crate", Crate, new Vector3(12f, 0, 26f), new Vector3(2.5f, 2f, 2.5f), 40f);
        Obstacle(map, "Crate", Crate, new Vector3(-25f, 0, -24f), new Vector3(2.5f, 2f, 2.5f), 5f);
        Obstacle(map, "Wall", Stone, new Vector3(0f, 0, -30f), new Vector3(14f, 1.2f, 1.2f), 0f);
        Obstacle(map, "Wall", Stone, new Vector3(-32f, 0, 4f), new Vector3(1.2f, 1.2f, 12f), 0f);
        Obstacle(map, "Wall", Stone, new Vector3(30f, 0, 16f), new Vector3(1.2f, 1.2f, 10f), 30f);
        return map;
    });

    private static void Obstacle(SceneObject map, string name, Material material, Vector3 foot, Vector3 size, float yaw)
    {
        var o = new SceneObject(name, map.transform);
        o.transform.localPosition = foot + new Vector3(0, size.Y / 2f, 0);
        o.transform.localRotation = MathUtil.YawDegrees(yaw);
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.material = material;
        o.AddComponent<BoxCollider>();
    }

    public static Template[] All() => new[] { Field };
}
