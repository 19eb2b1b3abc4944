using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A neutral man's wandering.</summary>
public sealed class StayManController : Component
{
    /// <summary>True for a man created by the spawner; decides whether he sprints when enabled.</summary>
    public bool isStartMan;
}
