using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The arena of a map: builds the navigation mesh from the scene when it is created.</summary>
public class RebakeNavMesh : Component
{
    public NavMeshSurface? navMesh;

    protected override void Awake()
    {
        navMesh = GetComponent<NavMeshSurface>();
        navMesh?.BuildNavMesh();
    }
}
