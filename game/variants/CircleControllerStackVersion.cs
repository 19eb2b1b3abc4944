using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A crowd under the stack rules: riders on the shoulders of the men of ring 0.</summary>
public sealed class CircleControllerStackVersion : Component
{
    /// <summary>The riders on this crowd's men.</summary>
    public readonly List<SceneObject> sitMans = new();

    /// <summary>Seat of ring 0 that takes the next rider.</summary>
    public int _lastIndex;

    /// <summary>Starts placing riders from seat 0 again.</summary>
    public void SetIndex() => _lastIndex = 0;

    /// <summary>The riders counted with the crowd.</summary>
    public int GetCountMans() => sitMans.Count;

    public bool ConstainsMan(SceneObject man) => sitMans.Contains(man);

    /// <summary>Puts a rider on a man of <paramref name="ring"/>.</summary>
    public void SetUpUpperMan(CircleMan ring, Material? bodyMaterial)
    {
        // Riders are placed once the stack rules are in; until then a crowd has none.
    }

    /// <summary>Colours the crowd's riders.</summary>
    public void SeMaterial(Material? bodyMaterial)
    {
    }

    /// <summary>Removes the riders of <paramref name="man"/>.</summary>
    public void DestroyMan(ColliderMan man)
    {
    }

    /// <summary>The column fight between two carriers.</summary>
    public void DestroySitMan(ColliderMan self, ColliderMan other)
    {
    }
}
