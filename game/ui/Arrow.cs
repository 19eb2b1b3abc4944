using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>An arrow at the screen's edge pointing at a bot crowd off screen.</summary>
public sealed class Arrow : Component
{
    public Transform? target;
    public Color color;
}
