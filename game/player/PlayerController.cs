using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The player's leader.</summary>
public sealed class PlayerController : Component
{
    public static PlayerController? instance;

    protected override void Awake() => instance = this;
}
