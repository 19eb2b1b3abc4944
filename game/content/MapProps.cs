using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// What stands on the maps besides their walls: speed pick-ups, danger cubes, the beach's rocks,
/// and the interactive environment objects the map spawner can scatter (a cluster of pick-ups,
/// a cage of bonus men).
/// </summary>
public static class MapProps
{
    public static readonly Material Iron = new("Iron", new Color(0.26f, 0.27f, 0.30f));

    /// <summary>A speed pick-up: a spinning golden double arrow over a ring. A crowd that runs into it goes faster for a while.</summary>
    public static readonly Template SpeedPickUp = new("Speed pick-up", () =>
    {
        var pickUp = new SceneObject("Speed pick-up") { tag = ColliderMan.SpeedBoostTag };
        var volume = pickUp.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.radius = 1f;
        volume.center = new Vector3(0f, 0.9f, 0f);
        var arrow = new SceneObject("Arrow", pickUp.transform);
        arrow.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        arrow.AddComponent<MeshRenderer>().mesh = "pickup";
        var spin = arrow.AddComponent<Spinner>();
        spin.degreesPerSecond = 150f;
        spin.bobHeight = 0.2f;
        spin.bobRate = 0.8f;
        var ring = new SceneObject("Ring", pickUp.transform);
        ring.transform.localScale = new Vector3(1.3f, 1f, 1.3f);
        ring.AddComponent<MeshRenderer>().mesh = "pickupring";
        return pickUp;
    });

    /// <summary>A danger cube: spiked, banded red and black, slowly turning. A man of a moving crowd who touches it falls.</summary>
    public static SceneObject BuildDangerCube(Transform? parent, Vector3 at)
    {
        var cube = new SceneObject("Danger cube", parent) { tag = ColliderMan.DangerCubeTag };
        cube.transform.localPosition = at;
        const float side = 1.8f;
        var volume = cube.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(side, side, side);
        volume.center = new Vector3(0f, side / 2f, 0f);
        // A solid core as big as the cube: bots plan their paths round it as round any obstacle
        // (their rings may still sweep over it), and fallen bodies are pushed out of it.
        var core = new SceneObject("Core", cube.transform);
        var solid = core.AddComponent<BoxCollider>();
        solid.size = volume.size;
        solid.center = volume.center;
        var body = new SceneObject("Spikes", cube.transform);
        body.transform.localScale = new Vector3(side, side, side);
        body.AddComponent<MeshRenderer>().mesh = "danger";
        body.AddComponent<Spinner>().degreesPerSecond = 60f;
        return cube;
    }

    public static readonly Template DangerCube = new("Danger cube", () => BuildDangerCube(null, Vector3.Zero));

    // The beach places its rocks at a scale of 0.5 under an arena scaled 10 across and 1 high:
    // a rock's own scale there is (5, 0.5, 5). Each rock's shape undoes that, so that it comes
    // out at its size in the world; its round volume grows with the largest axis, 5.
    private static readonly Vector3 RockPlacedScale = new(5f, 0.5f, 5f);

    public static readonly Template RoundRock = new("Round rock", () => Rock("Round rock", new Vector3(1.6f, 1.6f, 1.6f), 1.5f));
    public static readonly Template FlatRock = new("Flat rock", () => Rock("Flat rock", new Vector3(2.4f, 0.9f, 1.8f), 2.0f));
    public static readonly Template TallRock = new("Tall rock", () => Rock("Tall rock", new Vector3(1.3f, 2.8f, 1.3f), 1.2f));

    private static SceneObject Rock(string name, Vector3 worldSize, float worldRadius)
    {
        var rock = new SceneObject(name);
        var volume = rock.AddComponent<SphereCollider>();
        volume.radius = worldRadius / MathF.Max(RockPlacedScale.X, RockPlacedScale.Z);
        volume.center = Vector3.Zero;
        var shape = new SceneObject("Shape", rock.transform);
        shape.transform.localScale = worldSize / RockPlacedScale;
        var r = shape.AddComponent<MeshRenderer>();
        r.mesh = "rock";
        r.material = Maps.Plain;
        return rock;
    }

    /// <summary>Three speed pick-ups close together, each put back a while after it is taken.</summary>
    public static readonly Template PickUpCluster = new("Pick-up cluster", () =>
    {
        var cluster = new SceneObject("Pick-up cluster");
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + MathF.PI / 2f;
            var spot = new SceneObject("Speed spot", cluster.transform);
            spot.transform.localPosition = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 2.4f;
            var s = spot.AddComponent<PickUpSpot>();
            s.pickUpTemplate = SpeedPickUp;
            s.respawnSeconds = 20f;
        }
        return cluster;
    });

    /// <summary>A cage of six bonus men; a crowd that touches it frees them and they join it.</summary>
    public static readonly Template BonusCageTemplate = new("Bonus cage", () =>
    {
        var cage = new SceneObject("Bonus cage");
        var volume = cage.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(4.8f, 2.6f, 4.8f);
        volume.center = new Vector3(0f, 1.3f, 0f);
        var bars = new SceneObject("Bars", cage.transform);
        const int Posts = 12;
        const float R = 2.2f;
        for (int i = 0; i < Posts; i++)
        {
            float a = MathF.Tau * i / Posts;
            Bar(bars, new Vector3(MathF.Cos(a) * R, 1.25f, MathF.Sin(a) * R), new Vector3(0.14f, 2.5f, 0.14f), 0f);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 6;
            float chord = 2f * R * MathF.Sin(MathF.PI / 6f);
            // The rim of the lid, six beams round the top.
            Bar(bars, new Vector3(MathF.Cos(a) * R * 0.87f, 2.5f, MathF.Sin(a) * R * 0.87f), new Vector3(chord + 0.1f, 0.16f, 0.16f), 90f - a * 180f / MathF.PI);
        }
        Bar(bars, new Vector3(0f, 2.55f, 0f), new Vector3(2f * R, 0.12f, 0.12f), 0f);
        Bar(bars, new Vector3(0f, 2.55f, 0f), new Vector3(0.12f, 0.12f, 2f * R), 0f);
        var lockedIn = cage.AddComponent<BonusCage>();
        lockedIn.bonusManTemplate = Templates.BonusMan;
        lockedIn.bars = bars;
        return cage;
    });

    private static void Bar(SceneObject bars, Vector3 centre, Vector3 size, float yaw)
    {
        var bar = new SceneObject("Bar", bars.transform);
        bar.transform.localPosition = centre;
        bar.transform.localRotation = MathUtil.YawDegrees(yaw);
        bar.transform.localScale = size;
        var r = bar.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.material = Iron;
    }

    /// <summary>The interactive environment templates of the level, in the order the map spawner places them.</summary>
    public static Template[] Environment() => new[] { PickUpCluster, BonusCageTemplate };
}
