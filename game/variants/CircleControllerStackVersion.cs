using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A crowd's stacking state under the stack rules.</summary>
public sealed class CircleControllerStackVersion : Component
{
    /// <summary>Seat of ring 0 that takes the next rider.</summary>
    public int _lastIndex;

    /// <summary>Starts placing riders from seat 0 again.</summary>
    public void SetIndex() => _lastIndex = 0;
}
