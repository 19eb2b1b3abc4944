using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The arena of a map: builds the navigation mesh from the scene when it is created. The
/// spawners of neutral men and bots take the arena's scale as the map's extent.
/// </summary>
public class RebakeNavMesh : Component
{
    public NavMeshSurface? navMesh;

    protected override void Awake()
    {
        navMesh = GetComponent<NavMeshSurface>();
        navMesh?.BuildNavMesh();
    }
}
