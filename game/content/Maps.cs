using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The map templates the map spawner takes in turn: a field, a beach and a town square. A map's
/// arena carries the navigation-mesh rebuild and a "ground" renderer: a square of 10 by 10 units
/// in its x-z plane at scale 1, so an arena scaled by 10 is a board of 100 by 100. Obstacles
/// stand on the board with solid volumes; pick-ups and danger cubes are trigger volumes that
/// crowds run through. Round the board, land (or sea) reaches to the horizon with scenery on it,
/// drawn only: nothing off the board is walkable.
/// </summary>
public static class Maps
{
    public const float ArenaScale = 10f;

    /// <summary>Half the side of the board.</summary>
    public const float HalfBoard = NavMeshSurface.GroundMeshSize * ArenaScale / 2f;

    /// <summary>Scale of the land round the board: a square of 2,000 units, further than the camera sees.</summary>
    public const float SurroundScale = 200f;

    public static readonly Material Grass = new("Grass", new Color(0.45f, 0.74f, 0.36f));
    public static readonly Material Meadow = new("Meadow", new Color(0.36f, 0.62f, 0.30f));
    public static readonly Material Crate = new("Crate", new Color(0.86f, 0.62f, 0.36f));
    public static readonly Material Stone = new("Stone", new Color(0.70f, 0.72f, 0.76f));
    public static readonly Material Sand = new("Sand", new Color(0.95f, 0.86f, 0.62f));
    public static readonly Material Dune = new("Dune", new Color(0.90f, 0.80f, 0.56f));
    public static readonly Material Sea = new("Sea", new Color(0.22f, 0.58f, 0.82f));
    public static readonly Material Surf = new("Surf", new Color(0.90f, 0.96f, 0.98f));
    public static readonly Material Cobbles = new("Cobbles", new Color(0.72f, 0.68f, 0.62f));
    public static readonly Material Street = new("Street", new Color(0.42f, 0.43f, 0.46f));
    public static readonly Material Kerb = new("Kerb", new Color(0.80f, 0.78f, 0.74f));
    public static readonly Material Plain = new("Plain", new Color(1f, 1f, 1f));
    public static readonly Material Hills = new("Hills", new Color(0.40f, 0.60f, 0.36f));
    public static readonly Material Roofs = new("Roofs", new Color(0.70f, 0.30f, 0.22f));
    public static readonly Material Slate = new("Slate", new Color(0.38f, 0.40f, 0.46f));

    private static readonly Material[] Walls =
    {
        new("Wall cream", new Color(0.95f, 0.90f, 0.78f)), new("Wall ochre", new Color(0.92f, 0.74f, 0.46f)),
        new("Wall rose", new Color(0.90f, 0.66f, 0.62f)), new("Wall sky", new Color(0.66f, 0.78f, 0.88f)),
        new("Wall mint", new Color(0.70f, 0.86f, 0.74f)), new("Wall white", new Color(0.96f, 0.96f, 0.94f)),
    };

    private static readonly Material[] Towels =
    {
        new("Towel red", new Color(0.92f, 0.30f, 0.30f)), new("Towel blue", new Color(0.30f, 0.52f, 0.92f)),
        new("Towel green", new Color(0.36f, 0.78f, 0.46f)), new("Towel yellow", new Color(0.98f, 0.82f, 0.30f)),
    };

    private static readonly Material[] ParasolTints =
    {
        new("Parasol red", new Color(1f, 1f, 1f)), new("Parasol blue", new Color(0.55f, 0.70f, 1f)),
        new("Parasol green", new Color(0.65f, 1f, 0.70f)),
    };

    // ---- the maps ----

    /// <summary>A square field with a few crates and low walls to steer around, in a meadow with trees and hills.</summary>
    public static readonly Template Field = new("Field", () =>
    {
        var map = new SceneObject("Field");
        Arena<RebakeNavMesh>(map, Grass, fog: false);
        Atmosphere(map, new Color(0.55f, 0.75f, 0.95f), null);

        Obstacle(map, "Crate", Crate, new Vector3(-18f, 0, 14f), new Vector3(3f, 2f, 3f), 15f);
        Obstacle(map, "Crate", Crate, new Vector3(21f, 0, -12f), new Vector3(3f, 2f, 3f), -20f);
        Obstacle(map, "Crate", Crate, new Vector3(12f, 0, 26f), new Vector3(2.5f, 2f, 2.5f), 40f);
        Obstacle(map, "Crate", Crate, new Vector3(-25f, 0, -24f), new Vector3(2.5f, 2f, 2.5f), 5f);
        Obstacle(map, "Wall", Stone, new Vector3(0f, 0, -30f), new Vector3(14f, 1.2f, 1.2f), 0f);
        Obstacle(map, "Wall", Stone, new Vector3(-32f, 0, 4f), new Vector3(1.2f, 1.2f, 12f), 0f);
        Obstacle(map, "Wall", Stone, new Vector3(30f, 0, 16f), new Vector3(1.2f, 1.2f, 10f), 30f);

        PickUps(map, new Vector3(-10f, 0, 8f), new Vector3(14f, 0, -2f), new Vector3(-4f, 0, -18f), new Vector3(6f, 0, 34f), new Vector3(-34f, 0, 30f));
        DangerCubes(map, new Vector3(17f, 0, 10f), new Vector3(-14f, 0, -8f), new Vector3(26f, 0, 4f), new Vector3(-2f, 0, 22f));

        Surround(map, Meadow, -0.3f);
        var rng = new Random(11);
        Scatter(map, rng, "tree", Plain, 90, 58f, 150f, 0.9f, 1.5f);
        Scatter(map, rng, "tree", Plain, 60, 150f, 300f, 1.2f, 2f);
        Scatter(map, rng, "pine", Plain, 40, 70f, 260f, 0.9f, 1.6f);
        HillRing(map, rng, Hills, 14, 330f, 420f);
        return map;
    });

    /// <summary>
    /// A beach: sand to the sea on the far side, palms and parasols to steer around, three rocks
    /// scattered when the map is placed, and dunes and palms along the shore round it.
    /// </summary>
    public static readonly Template BeachMap = new("Beach", () =>
    {
        var map = new SceneObject("Beach");
        var beach = Arena<Beach>(map, Sand, fog: false);
        beach.rockTemplates.AddRange(new[] { MapProps.RoundRock, MapProps.FlatRock, MapProps.TallRock });
        Atmosphere(map, new Color(0.50f, 0.78f, 0.98f), null);

        foreach (var (x, z, yaw) in new[] { (-20f, 18f, 10f), (24f, 22f, 80f), (-30f, -16f, 150f), (18f, -28f, 220f), (36f, -6f, 300f), (-8f, 36f, 40f) })
            Palm(map, new Vector3(x, 0, z), yaw);
        var parasols = new[] { (-12f, -6f), (10f, 10f), (-26f, 32f), (30f, 34f), (4f, -20f), (-38f, 4f) };
        for (int i = 0; i < parasols.Length; i++)
            Parasol(map, new Vector3(parasols[i].Item1, 0, parasols[i].Item2), ParasolTints[i % ParasolTints.Length], Towels[i % Towels.Length], 30f * i);

        PickUps(map, new Vector3(-4f, 0, 14f), new Vector3(20f, 0, 2f), new Vector3(-22f, 0, -2f), new Vector3(4f, 0, -36f), new Vector3(38f, 0, 40f));
        DangerCubes(map, new Vector3(12f, 0, -10f), new Vector3(-14f, 0, 24f), new Vector3(-28f, 0, -30f), new Vector3(28f, 0, 14f));
        map.AddComponent<MapBonuses>().count = 1;

        // The sea beyond the far edge, with surf along the sand; dunes and palms elsewhere.
        Flat(map, "Surround", "terrain", Dune, new Vector3(0f, -0.06f, HalfBoard - 1000f), new Vector3(SurroundScale, 1f, 200f));
        Flat(map, "Sea", "water", Sea, new Vector3(0f, -0.25f, HalfBoard + 1000f), new Vector3(SurroundScale, 1f, 200f));
        Flat(map, "Surf", "water", Surf, new Vector3(0f, -0.22f, HalfBoard + 1.2f), new Vector3(SurroundScale, 1f, 0.24f));
        Flat(map, "Wet sand", "water", new Material("Wet sand", new Color(0.82f, 0.74f, 0.55f)), new Vector3(0f, -0.05f, HalfBoard - 0.4f), new Vector3(SurroundScale, 1f, 0.6f));
        var rng = new Random(23);
        Scatter(map, rng, "palm", Plain, 60, 60f, 220f, 0.9f, 1.4f, seaward: false);
        Scatter(map, rng, "rock", Plain, 20, 58f, 160f, 1.2f, 3f, seaward: false);
        HillRing(map, rng, Dune, 12, 300f, 400f, seaward: false);
        return map;
    });

    /// <summary>
    /// A town square in the fog: cobbles, a fountain, benches, planters and low walls on the
    /// board; streets and rows of houses round it, fading into the mist.
    /// </summary>
    public static readonly Template TownSquare = new("Town square", () =>
    {
        var map = new SceneObject("Town square");
        Arena<RebakeNavMesh>(map, Cobbles, fog: true);
        var mist = new Color(0.74f, 0.78f, 0.84f);
        Atmosphere(map, mist, (mist, 14f, 100f));

        var fountain = new SceneObject("Fountain", map.transform);
        fountain.transform.localPosition = new Vector3(0f, 0f, 20f);
        fountain.AddComponent<MeshRenderer>().mesh = "fountain";
        var basin = fountain.AddComponent<SphereCollider>();
        basin.radius = 3.1f;
        basin.center = new Vector3(0f, 0.5f, 0f);

        foreach (var (x, z, yaw) in new[] { (-12f, 14f, 0f), (12f, 14f, 0f), (-22f, -8f, 90f), (22f, -8f, -90f), (0f, -26f, 180f), (-34f, 30f, 45f) })
            Bench(map, new Vector3(x, 0, z), yaw);
        foreach (var (x, z) in new[] { (-30f, -30f), (30f, -30f), (30f, 30f), (-14f, -14f), (16f, -16f) })
            Planter(map, new Vector3(x, 0, z));
        Obstacle(map, "Low wall", Stone, new Vector3(-36f, 0, -6f), new Vector3(1f, 0.9f, 14f), 0f);
        Obstacle(map, "Low wall", Stone, new Vector3(36f, 0, 8f), new Vector3(1f, 0.9f, 14f), 0f);
        Obstacle(map, "Low wall", Stone, new Vector3(-6f, 0, -40f), new Vector3(16f, 0.9f, 1f), 0f);

        PickUps(map, new Vector3(0f, 0, 10f), new Vector3(-24f, 0, 6f), new Vector3(24f, 0, 20f), new Vector3(6f, 0, -34f), new Vector3(-40f, 0, -40f));
        DangerCubes(map, new Vector3(-8f, 0, -6f), new Vector3(10f, 0, 2f), new Vector3(-20f, 0, 24f), new Vector3(20f, 0, -26f));
        map.AddComponent<MapBonuses>().count = 1;

        // A kerb round the square, streets, then block after block of houses.
        Surround(map, Street, -0.2f);
        Flat(map, "Pavement", "terrain", Kerb, new Vector3(0f, -0.1f, 0f), new Vector3(ArenaScale + 1.2f, 1f, ArenaScale + 1.2f));
        var rng = new Random(37);
        for (int ring = 0; ring < 4; ring++)
        {
            float inner = HalfBoard + 12f + ring * 30f;
            HouseRow(map, rng, inner);
        }
        Scatter(map, rng, "tree", Plain, 16, 56f, 60f, 0.8f, 1.1f);
        return map;
    });

    public static Template[] All() => new[] { Field, BeachMap, TownSquare };

    // ---- pieces ----

    private static T Arena<T>(SceneObject map, Material ground, bool fog) where T : RebakeNavMesh, new()
    {
        var arena = new SceneObject("Arena", map.transform);
        arena.transform.localScale = new Vector3(ArenaScale, 1f, ArenaScale);
        var renderer = arena.AddComponent<MeshRenderer>();
        renderer.mesh = "ground";
        renderer.material = ground;
        arena.AddComponent<NavMeshSurface>().agentRadius = 0.5f;
        var rebake = arena.AddComponent<T>();
        arena.AddComponent<EnableFog>().fog = fog;
        return rebake;
    }

    private static void Atmosphere(SceneObject map, Color sky, (Color Colour, float Start, float End)? fog)
    {
        var look = map.AddComponent<MapAtmosphere>();
        look.sky = sky;
        look.fogColor = fog?.Colour ?? sky;
        look.fogStart = fog?.Start ?? RenderSettings.DefaultFogStart;
        look.fogEnd = fog?.End ?? RenderSettings.DefaultFogEnd;
    }

    /// <summary>A solid box on the board, its foot at <paramref name="foot"/>.</summary>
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

    /// <summary>A drawn thing with no volume: scenery.</summary>
    private static SceneObject Decor(SceneObject map, string name, string mesh, Material? material, Vector3 at, Vector3 scale, float yaw = 0f)
    {
        var o = new SceneObject(name, map.transform);
        o.transform.localPosition = at;
        o.transform.localRotation = MathUtil.YawDegrees(yaw);
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return o;
    }

    /// <summary>A flat square of land or water (10 by 10 at scale 1) centred on <paramref name="at"/>.</summary>
    private static void Flat(SceneObject map, string name, string mesh, Material material, Vector3 at, Vector3 scale) =>
        Decor(map, name, mesh, material, at, scale);

    /// <summary>The land round the board, a little below it, out past the horizon.</summary>
    private static void Surround(SceneObject map, Material land, float height) =>
        Flat(map, "Surround", "terrain", land, new Vector3(0f, height, 0f), new Vector3(SurroundScale, 1f, SurroundScale));

    /// <summary>
    /// <paramref name="count"/> pieces of scenery at random places between two distances from the
    /// middle (outside the board), each turned and sized at random; with <paramref name="seaward"/>
    /// false none stands in the sea beyond the board's far edge.
    /// </summary>
    private static void Scatter(SceneObject map, Random rng, string mesh, Material material, int count, float near, float far, float minScale, float maxScale, bool seaward = true)
    {
        for (int placed = 0, tries = 0; placed < count && tries < count * 20; tries++)
        {
            float a = (float)(rng.NextDouble() * Math.Tau);
            float d = near + (float)rng.NextDouble() * (far - near);
            var at = new Vector3(d * MathF.Cos(a), 0f, d * MathF.Sin(a));
            if (MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) < HalfBoard + 4f) continue;
            if (!seaward && at.Z > HalfBoard - 6f) continue;
            float s = minScale + (float)rng.NextDouble() * (maxScale - minScale);
            Decor(map, mesh, mesh, material, at, new Vector3(s), (float)(rng.NextDouble() * 360.0));
            placed++;
        }
    }

    /// <summary>Low hills on the horizon, so that a far view ends in land.</summary>
    private static void HillRing(SceneObject map, Random rng, Material material, int count, float near, float far, bool seaward = true)
    {
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + 0.5f * (float)rng.NextDouble()) / count;
            float d = near + (float)rng.NextDouble() * (far - near);
            var at = new Vector3(d * MathF.Cos(a), -0.5f, d * MathF.Sin(a));
            if (!seaward && at.Z > 0f) continue;
            float w = 140f + 90f * (float)rng.NextDouble();
            Decor(map, "Hill", "hill", material, at, new Vector3(w, 40f + 40f * (float)rng.NextDouble(), w * 0.8f), (float)(rng.NextDouble() * 360.0));
        }
    }

    /// <summary>Houses on the four sides of the square, their fronts <paramref name="inner"/> from the middle.</summary>
    private static void HouseRow(SceneObject map, Random rng, float inner)
    {
        float extent = inner + 8f;
        for (int side = 0; side < 4; side++)
        {
            float yaw = 90f * side;
            var turn = MathUtil.YawDegrees(yaw);
            for (float along = -extent; along < extent;)
            {
                float width = 7f + 5f * (float)rng.NextDouble();
                float depth = 8f + 4f * (float)rng.NextDouble();
                float height = 6f + 8f * (float)rng.NextDouble();
                // Side 0 faces the square from -z; the others are the same row turned about the middle.
                var local = new Vector3(along + width / 2f, 0f, -(inner + depth / 2f));
                var at = Vector3.Transform(local, turn);
                Decor(map, "House", "house", Walls[rng.Next(Walls.Length)], at, new Vector3(width, height, depth), yaw);
                Decor(map, "Roof", "roof", rng.Next(3) == 0 ? Slate : Roofs, at + new Vector3(0f, height, 0f), new Vector3(width, 3f + 2f * (float)rng.NextDouble(), depth), yaw);
                along += width + 0.3f;
            }
        }
    }

    /// <summary>A palm on the board: its trunk is solid.</summary>
    private static void Palm(SceneObject map, Vector3 at, float yaw)
    {
        var palm = Decor(map, "Palm", "palm", Plain, at, Vector3.One, yaw);
        var trunk = palm.AddComponent<CapsuleCollider>();
        trunk.radius = 0.6f;
        trunk.height = 4f;
        trunk.center = new Vector3(0f, 2f, 0f);
    }

    /// <summary>A parasol on the board with a towel beside it: the pole is solid, the towel is not.</summary>
    private static void Parasol(SceneObject map, Vector3 at, Material tint, Material towel, float yaw)
    {
        var parasol = Decor(map, "Parasol", "parasol", tint, at, Vector3.One, yaw);
        var pole = parasol.AddComponent<CapsuleCollider>();
        pole.radius = 0.4f;
        pole.height = 2.8f;
        pole.center = new Vector3(0f, 1.4f, 0f);
        var offset = Vector3.Transform(new Vector3(1.4f, 0.03f, 0.3f), MathUtil.YawDegrees(yaw));
        Decor(map, "Towel", "box", towel, at + offset, new Vector3(1.1f, 0.05f, 2f), yaw + 10f);
    }

    /// <summary>A park bench with its solid footprint.</summary>
    private static void Bench(SceneObject map, Vector3 at, float yaw)
    {
        var bench = Decor(map, "Bench", "bench", Plain, at, Vector3.One, yaw);
        var seat = bench.AddComponent<BoxCollider>();
        seat.size = new Vector3(3f, 1.2f, 0.9f);
        seat.center = new Vector3(0f, 0.6f, 0f);
    }

    /// <summary>A raised stone planter with a tree in it.</summary>
    private static void Planter(SceneObject map, Vector3 at)
    {
        Obstacle(map, "Planter", Stone, at, new Vector3(3f, 0.7f, 3f), 0f);
        Decor(map, "Tree", "tree", Plain, at + new Vector3(0f, 0.7f, 0f), new Vector3(0.9f));
    }

    private static void PickUps(SceneObject map, params Vector3[] spots)
    {
        foreach (var at in spots)
        {
            var spot = new SceneObject("Speed spot", map.transform);
            spot.transform.localPosition = at;
            spot.AddComponent<PickUpSpot>().pickUpTemplate = MapProps.SpeedPickUp;
        }
    }

    private static void DangerCubes(SceneObject map, params Vector3[] places)
    {
        foreach (var at in places) MapProps.BuildDangerCube(map.transform, at);
    }
}
