using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Holds the rider template of a man under the stack rules.</summary>
public sealed class UpperMan : Component
{
    public const string RiderTag = "SitMan";

    /// <summary>The rider template. Set in the template.</summary>
    public Template? upperMan;
}
