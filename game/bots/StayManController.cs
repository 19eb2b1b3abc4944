using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A neutral man's wandering; switched off while he belongs to a crowd.</summary>
public sealed class StayManController : Component
{
    /// <summary>Walking speed in units a second.</summary>
    public float speed = 2.5f;

    /// <summary>True for a man created by the spawner; decides whether he sprints when enabled.</summary>
    public bool isStartMan;

    /// <summary>This object is a leader's, not a neutral man's.</summary>
    public bool isMainMan;

    protected override void Awake() => isMainMan = GetComponent<PlayerController>() != null;
}
