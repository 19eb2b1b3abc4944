/*
 * Forwards each call to the world PhysicsWorld.Current gives at that moment and keeps no state
 * here, so settings stay with that world.
 */
using System.Numerics;

namespace Ringleader.Engine;

/// <summary>The physics of the current run (<see cref="Runtime.World"/>), for game code.</summary>
public static class Physics
{
    public static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>
    /// Its length also sets the approach speed solid bodies must exceed to bounce, twice what a
    /// 1/600 s substep adds: at length 9, 2 * 9 / 600 = 0.03.
    /// </summary>
    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = ~0) =>
        World.OverlapSphere(centre, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => World.SyncTransforms();
}
