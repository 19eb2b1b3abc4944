namespace Ringleader.Engine;

/// <summary>A volume that takes part in contacts. Shapes derive from it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and pushes nothing.</summary>
    public bool isTrigger;
}
